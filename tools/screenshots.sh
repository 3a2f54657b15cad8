#!/usr/bin/env bash
# Makes the pictures in docs/screenshots from the real game in a window (Xvfb, software OpenGL):
#   menu, options, levels, run, pause, gameover and complete at 800x600, 1280x720 and 2560x1080,
#   four levels mid-run (5, 8, 13, 16) and a level's best run played back (replay) at 1280x720.
#   tools/screenshots.sh [OUT_DIR]   (default docs/screenshots)
# Each picture is the last frame of a timed run; keys a player would press come from
# QUADRUN_PRESS_KEYS (menus by keys, so the focus shows). The run's report is checked for the state
# the picture should show (the floor side, whether the run is over), so a picture of the wrong moment
# fails instead of being kept. Every display and game started here is stopped by its process id.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-docs/screenshots}"
mkdir -p "$OUT"
dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN="$(pwd)/src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll"
WORK="$(mktemp -d /tmp/quadrun-shots.XXXXXX)"
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

# shot NAME W H SECONDS KEYS EXPECT_SIDE EXPECT_OVER [game options...]
shot() {
  local name=$1 w=$2 h=$3 s=$4 keys=$5 side=$6 over=$7; shift 7
  local d="$WORK/$name-${w}x$h"; mkdir -p "$d"
  Xvfb -displayfd 3 -screen 0 "${w}x${h}x24" -nolisten tcp 3>"$d/display" >/dev/null 2>&1 &
  SHOT_XVFB=$!   # not local: the subshell's exit trap needs it after the function returns
  trap 'kill "$SHOT_XVFB" 2>/dev/null || true' EXIT
  for _ in $(seq 100); do [ -s "$d/display" ] && break; sleep 0.05; done
  QUADRUN_PRESS_KEYS="$keys" DISPLAY=":$(tr -dc 0-9 < "$d/display")" timeout 120 dotnet "$BIN" --scene Level1 --seed 7 \
    --width "$w" --height "$h" --seconds "$s" --data-dir "$d/data" --report "$d/report.json" \
    --screenshot "$OUT/$name-${w}x$h.png" "$@" > "$d/log" 2>&1 || echo "screenshots: $name-${w}x$h: the game failed" >&2
  kill "$SHOT_XVFB" 2>/dev/null || true; wait "$SHOT_XVFB" 2>/dev/null || true
  python3 - "$d/report.json" "$name-${w}x$h" "$side" "$over" <<'PY'
import json, sys
r = json.load(open(sys.argv[1])); g = r.get('gameManager', {})
side, over = g.get('floorSide'), g.get('isGameOver')
ok = (sys.argv[3] == '-' or side == sys.argv[3]) and (sys.argv[4] == '-' or str(over) == sys.argv[4])
print('%s: side %s, game over %s, %.2f s%s' % (sys.argv[2], side, over, r['realTime'], '' if ok else '  <-- NOT THE STATE WANTED'))
sys.exit(0 if ok else 1)
PY
}

STATUS=0
for size in "800 600" "1280 720" "2560 1080"; do
  set -- $size
  # The menu, its options and level list (by keys); a run on the floor (autopilot); the pause panel
  # (started, then Escape); the moment after a crash (started, no steering); a completed level 1
  # (started by a key, steered by the autopilot). Outside a game scene there is no game manager.
  shot menu "$1" "$2" 4 "" - None --scene Menu & PIDS+=($!)
  shot options "$1" "$2" 4 "Menu@1:Right,Menu@2:Enter" - None --scene Menu & PIDS+=($!)
  shot levels "$1" "$2" 3 "Menu@1:Enter" - None --scene Menu & PIDS+=($!)
  shot run "$1" "$2" 8 "" Down False --autoplay & PIDS+=($!)
  shot pause "$1" "$2" 6 "1.5:Enter,4.5:Escape" Down False & PIDS+=($!)
  shot gameover "$1" "$2" 24 "1.5:Enter" - True & PIDS+=($!)
  shot complete "$1" "$2" 135 "Level1@3:Enter" - - --autosteer & PIDS+=($!)
  for p in "${PIDS[@]}"; do wait "$p" || STATUS=1; done
  PIDS=()
done
# Levels mid-run with the autopilot (a later --scene or --seed replaces the one above).
for lv in "5 70 1" "8 42 1" "13 60 3" "16 62 3"; do
  set -- $lv
  shot "level$1" 1280 720 "$2" "1.5:Enter" - False --autoplay --scene "Level$1" --seed "$3" & PIDS+=($!)
done
for p in "${PIDS[@]}"; do wait "$p" || STATUS=1; done

# A level's best run played back in a window: level 1, played headless by the autopilot, keeps its
# best run in the data folder; `--replay` plays it (in a game of its own, as WATCH REPLAY does).
d="$WORK/replay"; mkdir -p "$d"
dotnet "$BIN" --headless --autoplay --scene Level1 --seed 3 --data-dir "$d/data" --frames 7000 > "$d/log" 2>&1 || STATUS=1
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$d/display" >/dev/null 2>&1 &
XVFB=$!; PIDS=($XVFB)
for _ in $(seq 100); do [ -s "$d/display" ] && break; sleep 0.05; done
DISPLAY=":$(tr -dc 0-9 < "$d/display")" timeout 120 dotnet "$BIN" --replay "$d/data/Level1Best.run.json" --width 1280 --height 720 \
  --seconds 56 --screenshot "$OUT/replay.png" >> "$d/log" 2>&1 || { echo "screenshots: replay: the game failed" >&2; STATUS=1; }
kill "$XVFB" 2>/dev/null || true; wait "$XVFB" 2>/dev/null || true; PIDS=()
exit $STATUS
