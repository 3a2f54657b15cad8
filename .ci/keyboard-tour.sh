#!/usr/bin/env bash
# A keyboard-only tour of the windowed game under Xvfb: from the start-up screen through the menu and
# the mode chooser into level 1, the run to the level's end (steered by the autopilot's touches, started
# by a key), back to the menu from the completion panel and out by the quit question. Every menu step is
# a scripted key press (QUADRUN_PRESS_KEYS); no pointer event is made. Fails unless the game quits by
# itself, level 1 was completed, keys pressed the controls and no pointer pressed any.
#   .ci/keyboard-tour.sh            KEYBOARD_TOUR_OUT=DIR keeps the logs and the report there.
# The display and the game are our own: started here, their process ids kept, stopped by id.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${KEYBOARD_TOUR_OUT:-$(mktemp -d /tmp/quadrun-tour.XXXXXX)}"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
command -v Xvfb >/dev/null 2>&1 || { echo "keyboard-tour: Xvfb is missing (.ci/run installs it)" >&2; exit 1; }
[ -n "${QUADRUN_PREBUILT:-}" ] || dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll

XVFB_PID="" GAME_PID=""
stop() {
  local pid="$1"
  [ -n "$pid" ] || return 0
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
cleanup() { stop "$GAME_PID"; GAME_PID=""; stop "$XVFB_PID"; XVFB_PID=""; }
trap cleanup EXIT
trap 'exit 130' INT TERM

# A display of our own: Xvfb picks a free number and tells it on fd 3 (KEYBOARD_TOUR_DISPLAY=N asks for :N).
rm -f "$OUT/display"
if [ -n "${KEYBOARD_TOUR_DISPLAY:-}" ]; then
  Xvfb ":$KEYBOARD_TOUR_DISPLAY" -screen 0 1280x720x24 -nolisten tcp >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
  sleep 1; echo "$KEYBOARD_TOUR_DISPLAY" > "$OUT/display"
else
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$OUT/display" >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
fi
for _ in $(seq 100); do [ -s "$OUT/display" ] && break; kill -0 "$XVFB_PID" 2>/dev/null || break; sleep 0.05; done
[ -s "$OUT/display" ] || { echo "keyboard-tour: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(tr -dc 0-9 < "$OUT/display")"

# The tour, as a player would press the keys. Times count from when each screen's scene became active.
KEYS=(
  "2:Enter"                 # skips the start-up screen (keys count after its first second)
  "Menu@1.5:Down"           # shows the focus, on the carousel's LEVELS
  "Menu@2:Down"             # START RUN
  "Menu@2.5:Enter"          # opens the mode chooser; the focus goes to LEVELS
  "Menu@3:Enter"            # chooses LEVELS; the focus moves on to PLAY
  "Menu@3.5:Enter"          # loads level 1
  "Level1@3:Enter"          # START: the run begins and the autopilot steers
)
# Then Enter every 10 s: during a run it does nothing; on the completion panel (the level ends at about
# 90 s of game time) it presses MENU, which ends the level's visit and these presses with it; should the
# autopilot crash, it presses PLAY AGAIN on the game-over panel and then START.
for t in $(seq 13 10 553); do KEYS+=("Level1@$t:Enter"); done
KEYS+=(
  "Menu#2@2:Escape"         # asks whether to quit; the focus is on STAY
  "Menu#2@2.5:Left"         # QUIT
  "Menu#2@3:Enter"          # quits
)
export QUADRUN_PRESS_KEYS="$(IFS=,; echo "${KEYS[*]}")"
export QUADRUN_PRESS_KEYS="$(echo "$QUADRUN_PRESS_KEYS" | sed 's/ //g')"
LIMIT=660
# Each frame advances the game by 1/60 s: the autopilot steers as it does headless however slowly a
# busy machine draws, so a run lost to a few long frames cannot fail the tour (the keys are what it tests).
dotnet "$BIN" --autosteer --fixed-step --seed 1 --data-dir "$OUT/data" --report "$OUT/report.json" > "$OUT/game.log" 2>&1 &
GAME_PID=$!
for _ in $(seq $((LIMIT * 10))); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$GAME_PID" 2>/dev/null; then
  echo "keyboard-tour: the game did not quit by the keys within ${LIMIT} s" >&2; tail -20 "$OUT/game.log" >&2; exit 1
fi
GAME_RC=0
wait "$GAME_PID" || GAME_RC=$?
GAME_PID=""
[ "$GAME_RC" = 0 ] || { echo "keyboard-tour: the game failed (exit $GAME_RC)" >&2; tail -20 "$OUT/game.log" >&2; exit 1; }

python3 - "$OUT/report.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
prefs = {p['key']: p.get('value') for p in r.get('preferences', [])} if isinstance(r.get('preferences'), list) else {}
problems = []
if r.get('scene') != 'Menu': problems.append('ended in %r, not the menu' % r.get('scene'))
if str(prefs.get('Level2')) != '1': problems.append('level 1 was not completed (Level2 not unlocked: %r)' % prefs.get('Level2'))
if r.get('controlsPressedByPointer', -1) != 0: problems.append('%r controls pressed by a pointer' % r.get('controlsPressedByPointer'))
if r.get('controlsPressedByKeys', 0) < 6: problems.append('only %r controls pressed by keys' % r.get('controlsPressedByKeys'))
if problems:
    print('keyboard-tour: ' + '; '.join(problems), file=sys.stderr); sys.exit(1)
print('keyboard-tour: %d controls pressed by keys, none by a pointer; level 1 completed; quit from the menu after %.1f s' % (r['controlsPressedByKeys'], r['realTime']))
PY
echo "keyboard-tour: OK ($OUT)"
