#!/usr/bin/env bash
# Runs the game in a window under Xvfb with software OpenGL and a PulseAudio null sink, records the
# sink, and fails when the screenshot is missing or one flat colour, or the recording is silent.
#   .ci/windowed-check.sh [SECONDS] [SCENE]
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_TO_RUN="${1:-6}"
SCENE="${2:-}"
OUT="${WINDOWED_CHECK_OUT:-$(mktemp -d /tmp/quadrun-windowed.XXXXXX)}"
mkdir -p "$OUT"

need() { command -v "$1" >/dev/null 2>&1; }
if ! need xvfb-run || ! need parec || ! need pulseaudio || [ ! -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri libgl1 libglx-mesa0 pulseaudio pulseaudio-utils fonts-dejavu-core >/dev/null
  else
    echo "windowed-check: xvfb, mesa and pulseaudio are missing and we are not root" >&2; exit 1
  fi
fi

dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll

# A sound server of our own when none runs.
PA_PID=""
PAREC_PID=""
cleanup() {
  [ -n "$PAREC_PID" ] && kill "$PAREC_PID" 2>/dev/null || true
  [ -n "$PA_PID" ] && kill "$PA_PID" 2>/dev/null || true
}
trap cleanup EXIT
export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$OUT/xdg}"
mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
SINK=quadrun_check
if ! pactl info >/dev/null 2>&1; then
  pulseaudio --daemonize=yes --exit-idle-time=-1 -n --load="module-null-sink sink_name=$SINK" --load=module-native-protocol-unix >/dev/null 2>&1
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  PA_PID="$(pgrep -n -u "$(id -u)" -x pulseaudio || true)"
else
  pactl load-module module-null-sink sink_name=$SINK >/dev/null
fi
pactl set-default-sink $SINK

parec -d $SINK.monitor --format=s16le --rate=44100 --channels=1 --raw > "$OUT/sound.raw" &
PAREC_PID=$!
REC_START="$(date +%s.%N)"

ARGS=(--autoplay --seconds "$SECONDS_TO_RUN" --screenshot "$OUT/shot.png" --data-dir "$OUT/data")
[ -n "$SCENE" ] && ARGS+=(--scene "$SCENE")
QUADRUN_AUDIO_LOG="$OUT/audio-events.log" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$BIN" "${ARGS[@]}" > "$OUT/game.log" 2>&1 || {
  echo "windowed-check: the game failed" >&2; tail -20 "$OUT/game.log" >&2; exit 1; }
sleep 0.3
kill "$PAREC_PID" 2>/dev/null || true; wait "$PAREC_PID" 2>/dev/null || true; PAREC_PID=""

[ -s "$OUT/shot.png" ] || { echo "windowed-check: no screenshot" >&2; exit 1; }
COLOURS="$(python3 - "$OUT/shot.png" <<'PY'
import sys, zlib, struct
d = open(sys.argv[1], 'rb').read()
assert d[:8] == b'\x89PNG\r\n\x1a\n'
pos, idat, w, h = 8, b'', 0, 0
while pos < len(d):
    n, t = struct.unpack('>I4s', d[pos:pos + 8]); body = d[pos + 8:pos + 8 + n]; pos += 12 + n
    if t == b'IHDR': w, h = struct.unpack('>II', body[:8])
    if t == b'IDAT': idat += body
raw = zlib.decompress(idat); stride = w * 3 + 1
seen = set(); prev = bytearray(w * 3)
for y in range(h):
    f = raw[y * stride]; row = bytearray(raw[y * stride + 1:(y + 1) * stride])
    if f == 2:
        for i in range(len(row)): row[i] = (row[i] + prev[i]) & 255
    elif f != 0: raise SystemExit('unexpected filter %d' % f)
    for x in range(0, w * 3, 3 * 7): seen.add(bytes(row[x:x + 3]))
    prev = row
print(len(seen))
PY
)"
echo "windowed-check: screenshot $OUT/shot.png with $COLOURS sampled colours"
[ "$COLOURS" -gt 1 ] || { echo "windowed-check: the screenshot is one flat colour" >&2; exit 1; }

python3 tools/audio_check.py "$OUT/sound.raw" --raw --events "$OUT/audio-events.log" --start "$REC_START" || {
  echo "windowed-check: sound check failed" >&2; exit 1; }
grep -E "First frame drawn" "$OUT/game.log" || true
echo "windowed-check: OK ($OUT)"
