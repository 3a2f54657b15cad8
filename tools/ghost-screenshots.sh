#!/usr/bin/env bash
# Makes the pictures of the ghost in docs/screenshots from the real game in a window, on the X
# display given in DISPLAY (for example an Xvfb of your own):
#   DISPLAY=:NN tools/ghost-screenshots.sh [OUT_DIR]
#   ghost.png          an endless run (the autopilot, seed 5) with GHOST on, beside the ghost of the
#                      best run kept in its data folder (an autopilot run of seed 11)
#   replay-ghost.png   watching that best run (--replay) with another run (seed 12) as its ghost (--ghost)
#   ghost-level.png    level 1 (the autopilot, seed 8) beside the ghost of its best run (seed 3)
# The best runs are played headless first (the autopilot lets go after 150 s, so each run ends and is
# kept). Each frame advances the game by 1/60 s, and the pictures are taken at a fixed frame, where
# the two bodies run apart. Each game started here is waited for; nothing is stopped by name.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-docs/screenshots}"
[ -n "${DISPLAY:-}" ] || { echo "ghost-screenshots: set DISPLAY to an X display" >&2; exit 2; }
mkdir -p "$OUT"
dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN="$(pwd)/src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll"
WORK="$(mktemp -d /tmp/quadrun-ghost-shots.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT

# best SEED : an endless autopilot run of that seed, kept as the best run of its own data folder.
best() {
  dotnet "$BIN" --headless --scene Infinity --autoplay --seed "$1" --seconds 200 --data-dir "$WORK/best$1" >/dev/null
  [ -s "$WORK/best$1/InfinityBest.run.json" ] || { echo "ghost-screenshots: the run of seed $1 kept no best run" >&2; exit 1; }
}
best 11
best 12

# The player's data folder: the best run of seed 11, and GHOST on.
GHOST_ON='{"version": 1, "entries": [{"key": "Settings-Ghost", "type": "int", "value": 1}]}'
mkdir -p "$WORK/player"
cp "$WORK/best11/InfinityBest.run.json" "$WORK/player/"
echo "$GHOST_ON" > "$WORK/player/prefs.json"
timeout 300 dotnet "$BIN" --scene Infinity --autoplay --fixed-step --seed 5 --frames 1060 --width 1280 --height 720 \
  --data-dir "$WORK/player" --screenshot "$OUT/ghost.png" > "$WORK/ghost.log" 2>&1 \
  || { echo "ghost-screenshots: the run beside the ghost failed (see below)" >&2; cat "$WORK/ghost.log" >&2; exit 1; }

timeout 300 dotnet "$BIN" --replay "$WORK/best11/InfinityBest.run.json" --ghost "$WORK/best12/InfinityBest.run.json" \
  --frames 1500 --width 1280 --height 720 --screenshot "$OUT/replay-ghost.png" > "$WORK/replay.log" 2>&1 \
  || { echo "ghost-screenshots: the replay beside the ghost failed (see below)" >&2; cat "$WORK/replay.log" >&2; exit 1; }
# Level 1: its best run kept by an autopilot run of seed 3 (a level keeps its best run as it ends).
dotnet "$BIN" --headless --scene Level1 --autoplay --seed 3 --seconds 120 --data-dir "$WORK/level" >/dev/null
[ -s "$WORK/level/Level1Best.run.json" ] || { echo "ghost-screenshots: level 1 kept no best run" >&2; exit 1; }
mkdir -p "$WORK/levelplayer"
cp "$WORK/level/Level1Best.run.json" "$WORK/levelplayer/"
echo "$GHOST_ON" > "$WORK/levelplayer/prefs.json"
timeout 300 dotnet "$BIN" --scene Level1 --autoplay --fixed-step --seed 8 --frames 1500 --width 1280 --height 720 \
  --data-dir "$WORK/levelplayer" --screenshot "$OUT/ghost-level.png" > "$WORK/level.log" 2>&1 \
  || { echo "ghost-screenshots: the level beside the ghost failed (see below)" >&2; cat "$WORK/level.log" >&2; exit 1; }
echo "ghost-screenshots: $OUT/ghost.png, $OUT/replay-ghost.png, $OUT/ghost-level.png"
