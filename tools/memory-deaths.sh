#!/usr/bin/env bash
# Shows whether resident memory stays flat across game overs in a window: runs Level1 under Xvfb,
# lets the body run into the obstacles (no steering), presses Enter to play again once each game-over
# capture is taken, samples the resident set every second and prints it after every game over, with
# the growth per game over after the first few.
#   tools/memory-deaths.sh [DEATHS] [WIDTH] [HEIGHT]        (default 20 1280 720)
# MEMORY_DISPLAY=:NN uses a running X display instead of starting Xvfb (for example a shared machine);
# MEMORY_BIN=DIR runs the game from a copy of the build output instead of building it.
# Every process the script starts is stopped by its own id when it ends.
set -euo pipefail
cd "$(dirname "$0")/.."
DEATHS="${1:-20}"
WIDTH="${2:-1280}"
HEIGHT="${3:-720}"
CYCLE=32 # seconds between presses of Enter: a run without steering ends within ~25 s, the capture 6 s later
OUT="$(mktemp -d /tmp/quadrun-memory.XXXXXX)"

if [ -n "${MEMORY_BIN:-}" ]; then
  BIN="$MEMORY_BIN/quadrun.dll"
else
  dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
  BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll
fi

XVFB_PID="" GAME_PID=""
stop() {
  local pid="$1"
  [ -n "$pid" ] || return 0
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
cleanup() { stop "$GAME_PID"; stop "$XVFB_PID"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

if [ -n "${MEMORY_DISPLAY:-}" ]; then
  export DISPLAY="$MEMORY_DISPLAY"
else
  Xvfb -displayfd 3 -screen 0 "${WIDTH}x${HEIGHT}x24" -nolisten tcp 3>"$OUT/display" >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 100); do [ -s "$OUT/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(tr -dc 0-9 < "$OUT/display")"
fi

keys="1.5:Enter"
for i in $(seq 1 "$DEATHS"); do keys="$keys,$((i * CYCLE + 2)):Enter"; done
total=$(( (DEATHS + 1) * CYCLE ))

QUADRUN_PRESS_KEYS="$keys" dotnet "$BIN" --scene Level1 --seed 7 --width "$WIDTH" --height "$HEIGHT" \
  --seconds "$total" --data-dir "$OUT/data" --report "$OUT/report.json" >"$OUT/game.log" 2>&1 &
GAME_PID=$!

: >"$OUT/rss"
start=$(date +%s)
while kill -0 "$GAME_PID" 2>/dev/null; do
  rss=$(awk '/VmRSS/ {print $2}' "/proc/$GAME_PID/status" 2>/dev/null || true)
  [ -n "$rss" ] && echo "$(( $(date +%s) - start )) $rss" >>"$OUT/rss"
  sleep 1
done
wait "$GAME_PID" || { echo "memory-deaths: the game failed; see $OUT/game.log" >&2; exit 1; }
GAME_PID=""

runs=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['gameManager']['playTimes'])" "$OUT/report.json")
echo "Level1 at ${WIDTH}x${HEIGHT}: $runs runs started in $total s (one game over each, bar perhaps the last)"
# The resident set just before each press of Enter, when that game over's capture has been taken.
python3 - "$OUT/rss" "$CYCLE" "$DEATHS" <<'EOF'
import sys
rows = [tuple(map(int, l.split())) for l in open(sys.argv[1]) if l.strip()]
cycle, deaths = int(sys.argv[2]), int(sys.argv[3])
def at(t):
    best = min(rows, key=lambda r: abs(r[0] - t))
    return best[1] / 1024.0
after = [at(i * cycle + 1) for i in range(1, deaths + 1)]
for i, mb in enumerate(after, 1):
    print(f"after game over {i:2}: {mb:7.1f} MB resident")
first = min(3, len(after)) - 1
if len(after) > first + 1:
    slope = (after[-1] - after[first]) / (len(after) - 1 - first)
    print(f"growth per game over from game over {first + 1} to {len(after)}: {slope:+.2f} MB")
EOF
echo "samples and logs in $OUT"
