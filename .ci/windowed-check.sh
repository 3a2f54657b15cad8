#!/usr/bin/env bash
# Runs the game in a window under Xvfb with software OpenGL and a PulseAudio null sink, records the
# sink, and fails when the game fails, the screenshot is missing or one flat colour, or the recording is
# silent, clips, a pick-up sound comes late, or (in a level) the music's kicks are off the show's pulses.
#   .ci/windowed-check.sh [SECONDS] [SCENE]
# WINDOWED_CHECK_OUT=DIR keeps the screenshot, recording and logs there. In a level the run is paused
# and resumed by scripted Escape presses (WINDOWED_CHECK_KEYS, default "38:Escape,40.5:Escape", in
# seconds of the run; the autopilot's speed levels bring the slow-motion spells); WINDOWED_CHECK_SEED
# (default 3) seeds the game; WINDOWED_CHECK_ARGS adds options for the game. WINDOWED_CHECK_AUDIO_OFFSET=MS
# starts the run in a fresh data folder holding that audio offset as the player's stored setting (the
# kicks are then looked for that much before the pulses); each timed kick is kept in kick-lags.jsonl.
# The display, the sound server, the recorder and the game are all our own: each is started here in the
# background, its process id kept, and stopped by that id when the script ends, however it ends.
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_TO_RUN="${1:-6}"
SCENE="${2:-}"
OUT="${WINDOWED_CHECK_OUT:-$(mktemp -d /tmp/quadrun-windowed.XXXXXX)}"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
case "${WINDOWED_CHECK_AUDIO_OFFSET-0}" in ''|-|*[!0-9-]*|?*-*) echo "windowed-check: WINDOWED_CHECK_AUDIO_OFFSET must be whole milliseconds" >&2; exit 2;; esac

need() { command -v "$1" >/dev/null 2>&1; }
if ! need Xvfb || ! need parec || ! need pulseaudio || ! need pactl || [ ! -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends xvfb libgl1-mesa-dri libgl1 libglx-mesa0 pulseaudio pulseaudio-utils fonts-dejavu-core >/dev/null
  else
    echo "windowed-check: xvfb, mesa and pulseaudio are missing and we are not root" >&2; exit 1
  fi
fi

# .ci/run has built the game already and says so; run on its own, the script builds it.
[ -n "${QUADRUN_PREBUILT:-}" ] || dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll

XVFB_PID="" PA_PID="" PAREC_PID="" GAME_PID=""
stop() { # stop PID: TERM, a short grace, then KILL; never by name
  local pid="$1"
  [ -n "$pid" ] || return 0
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
cleanup() {
  stop "$GAME_PID"; GAME_PID=""
  stop "$PAREC_PID"; PAREC_PID=""
  stop "$PA_PID"; PA_PID=""
  stop "$XVFB_PID"; XVFB_PID=""
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# A display of our own: Xvfb picks a free number and tells it on fd 3 (WINDOWED_CHECK_DISPLAY=N takes
# that number instead, for a machine where each user keeps to their own).
rm -f "$OUT/display"
if [ -n "${WINDOWED_CHECK_DISPLAY:-}" ]; then
  Xvfb ":$WINDOWED_CHECK_DISPLAY" -screen 0 1280x720x24 -nolisten tcp >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$WINDOWED_CHECK_DISPLAY" ] && break; kill -0 "$XVFB_PID" 2>/dev/null || break; sleep 0.05; done
  [ -e "/tmp/.X11-unix/X$WINDOWED_CHECK_DISPLAY" ] && echo "$WINDOWED_CHECK_DISPLAY" > "$OUT/display"
else
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$OUT/display" >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
fi
for _ in $(seq 100); do [ -s "$OUT/display" ] && break; kill -0 "$XVFB_PID" 2>/dev/null || break; sleep 0.05; done
[ -s "$OUT/display" ] || { echo "windowed-check: Xvfb did not start" >&2; cat "$OUT/xvfb.log" >&2; exit 1; }
export DISPLAY=":$(tr -dc 0-9 < "$OUT/display")"

# A sound server of our own, in a private runtime folder, with a null sink as the default output.
unset PULSE_SERVER
export XDG_RUNTIME_DIR="$OUT/xdg"
rm -rf "$XDG_RUNTIME_DIR"; mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
SINK=quadrun_check
pulseaudio -n --daemonize=no --use-pid-file=no --exit-idle-time=-1 --disallow-exit \
  --load="module-null-sink sink_name=$SINK rate=44100" --load="module-native-protocol-unix auth-anonymous=1" >"$OUT/pulseaudio.log" 2>&1 &
PA_PID=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; kill -0 "$PA_PID" 2>/dev/null || break; sleep 0.05; done
pactl info >/dev/null 2>&1 || { echo "windowed-check: the sound server did not start" >&2; tail -5 "$OUT/pulseaudio.log" >&2; exit 1; }
pactl set-default-sink $SINK

parec -d $SINK.monitor --format=s16le --rate=44100 --channels=1 --latency-msec=10 --raw > "$OUT/sound.raw" &
PAREC_PID=$!
# The recorder takes a moment to connect; once bytes arrive they come at the sink's pace, so the wall
# time of the recording's first sample is the time now less what is already in the file. Bytes arrive in
# blocks, each a little after its sound: the earliest of a second of readings is the closest.
REC_START="$(python3 - "$OUT/sound.raw" <<'PY'
import os, sys, time
deadline, best, until = time.time() + 15, None, None
while time.time() < deadline and (until is None or time.time() < until):
    n = os.path.getsize(sys.argv[1]) if os.path.exists(sys.argv[1]) else 0
    now = time.time()
    if n > 0:
        start = now - n / 2 / 44100.0
        best = start if best is None else min(best, start)
        until = until or now + 1.0
    time.sleep(0.001)
if best is not None:
    print('%.6f' % best)
PY
)"
[ -n "$REC_START" ] || { echo "windowed-check: the recorder got no sound" >&2; exit 1; }
echo "$REC_START" > "$OUT/recording-start"

if [ -n "${WINDOWED_CHECK_AUDIO_OFFSET:-}" ]; then
  rm -rf "$OUT/data"; mkdir -p "$OUT/data"
  printf '{ "version": 1, "entries": [ { "key": "Settings-AudioOffsetMs", "type": "int", "value": %d } ] }\n' \
    "$WINDOWED_CHECK_AUDIO_OFFSET" > "$OUT/data/prefs.json"
fi
ARGS=(--autoplay --seconds "$SECONDS_TO_RUN" --screenshot "$OUT/shot.png" --data-dir "$OUT/data" --audio-log "$OUT/audio-events.log"
  --trace "$OUT/trace.jsonl" --seed "${WINDOWED_CHECK_SEED:-3}")
[ -n "$SCENE" ] && ARGS+=(--scene "$SCENE")
# WINDOWED_CHECK_ARGS: more options for the game (for example a smaller window on a slow machine).
[ -n "${WINDOWED_CHECK_ARGS:-}" ] && read -r -a MORE <<< "$WINDOWED_CHECK_ARGS" && ARGS+=("${MORE[@]}")
rm -f "$OUT/shot.png" "$OUT/audio-events.log" "$OUT/trace.jsonl" "$OUT/timeline.json" "$OUT/kick-lags.jsonl"
# A level has a timeline to time the beats against; its run gets a pause in the middle of its pulses.
KEYS=""
if [ -n "$SCENE" ] && dotnet "$BIN" --dump-timeline "$SCENE" > "$OUT/timeline.json" 2>/dev/null; then
  KEYS="${WINDOWED_CHECK_KEYS-38:Escape,40.5:Escape}"
else
  rm -f "$OUT/timeline.json"
fi
# The game gets its seconds, start-up and a margin; past that it counts as hung.
LIMIT=$(python3 -c "import sys; print(int(float(sys.argv[1])) + 40)" "$SECONDS_TO_RUN")
QUADRUN_PRESS_KEYS="$KEYS" dotnet "$BIN" "${ARGS[@]}" > "$OUT/game.log" 2>&1 &
GAME_PID=$!
GAME_RC=0
for _ in $(seq $((LIMIT * 10))); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$GAME_PID" 2>/dev/null; then
  echo "windowed-check: the game did not finish within ${LIMIT} s" >&2; tail -20 "$OUT/game.log" >&2; exit 1
fi
wait "$GAME_PID" || GAME_RC=$?
GAME_PID=""
[ "$GAME_RC" = 0 ] || { echo "windowed-check: the game failed (exit $GAME_RC)" >&2; tail -20 "$OUT/game.log" >&2; exit 1; }
sleep 0.3
stop "$PAREC_PID"; PAREC_PID=""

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

[ -s "$OUT/audio-events.log" ] || { echo "windowed-check: the game wrote no audio events" >&2; exit 1; }
dotnet "$BIN" export-sound Pickup "$OUT/pickup.wav" >/dev/null
dotnet "$BIN" export-sound Kick "$OUT/kick.wav" >/dev/null
CHECK=(--raw --list --events "$OUT/audio-events.log" --start "$REC_START" --clip "$OUT/pickup.wav")
[ -s "$OUT/timeline.json" ] && CHECK+=(--trace "$OUT/trace.jsonl" --timeline "$OUT/timeline.json" --kick "$OUT/kick.wav"
  --music-offset "${WINDOWED_CHECK_AUDIO_OFFSET:-0}" --lags "$OUT/kick-lags.jsonl")
python3 tools/audio_check.py "$OUT/sound.raw" "${CHECK[@]}" || {
  echo "windowed-check: sound check failed" >&2; exit 1; }
# Loudness of what was heard, and of each effect over the music; clipping fails.
python3 tools/loudness.py "$OUT/sound.raw" --raw --events "$OUT/audio-events.log" --start "$REC_START" --clip-fails || {
  echo "windowed-check: the recording clips" >&2; exit 1; }
grep -E "First frame drawn" "$OUT/game.log" || true
echo "windowed-check: OK ($OUT)"
