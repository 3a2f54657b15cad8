#!/usr/bin/env bash
# Makes docs/screenshots/practice.png from the real game in a window on the X display in DISPLAY:
# the level list's practice switch, level 3, its third checkpoint, then the run a few seconds on.
#   DISPLAY=:NN tools/practice-screenshot.sh [OUT_FILE]
# Needs xdotool. The clicks are at the controls' places in a 1920 x 1080 window.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-docs/screenshots/practice.png}"
[ -n "${DISPLAY:-}" ] || { echo "practice-screenshot: set DISPLAY to an X display" >&2; exit 2; }
dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN="$(pwd)/src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll"
WORK="$(mktemp -d /tmp/quadrun-practice-shot.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$WORK/data"
cat > "$WORK/data/prefs.json" <<'JSON'
{"version": 1, "entries": [{"key": "Level1", "type": "int", "value": 1}, {"key": "Level2", "type": "int", "value": 1},
 {"key": "Level3", "type": "int", "value": 1}, {"key": "RW-KV-FlashNoticeShown", "type": "int", "value": 1}]}
JSON

click() {
  sleep "$1"
  local wid; wid=$(xdotool search --sync --name Quadrun | head -1)
  xdotool mousemove --window "$wid" "$2" "$3"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
}

QUADRUN_PRESS_KEYS="Level3@1.5:Enter" timeout 120 dotnet "$BIN" --scene Menu --seed 7 --width 1920 --height 1080 \
  --seconds "${PRACTICE_SHOT_SECONDS:-22}" --autosteer --data-dir "$WORK/data" --screenshot "$WORK/shot.png" > "$WORK/game.log" 2>&1 &
GAME=$!
click 4 960 540      # LEVELS on the carousel
click 1.5 1491 980   # the practice switch
click 1 827 284      # level 3
click 1.5 1080 390   # its third checkpoint (0:31)
wait "$GAME" || { echo "practice-screenshot: the game failed" >&2; cat "$WORK/game.log" >&2; exit 1; }
cp "$WORK/shot.png" "$OUT"
