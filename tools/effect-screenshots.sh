#!/usr/bin/env bash
# Makes the pictures of the skins and the image effects in docs/screenshots from the real game in a
# window, on the X display given in DISPLAY (for example an Xvfb of your own):
#   DISPLAY=:NN tools/effect-screenshots.sh [OUT_DIR]
#   skins-panel.png            the skins panel (skins 4 and 6 unlocked, 6 chosen)
#   skins-floor-palette0.png   the eight skins on the floor in the run-start palette (level 1)
#   skins-floor-palette1.png   the eight skins on the floor in the second palette (endless mode, past its second speed level)
#   glitch.png                 a run with the glitch filter held on (--glitch)
#   level-bar.png              the level bar of a run with points: its fill in the palette's gradient
#   share-saved.png            the game-over panel after SHARE: the picture saved and where
#   fewer-flashes-options.png  the menu's options with "fewer flashes" on
#   flash-notice.png           the first start's notice about flashes
# Needs xdotool (clicks on the menu's SKINS button and the game-over panel's SHARE) and python3 with PIL (the crops and montages).
# Each game started here is waited for; nothing is stopped by name.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-docs/screenshots}"
[ -n "${DISPLAY:-}" ] || { echo "effect-screenshots: set DISPLAY to an X display" >&2; exit 2; }
mkdir -p "$OUT"
dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
BIN="$(pwd)/src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll"
WORK="$(mktemp -d /tmp/quadrun-effect-shots.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
PY=/usr/bin/python3

# prefs DIR KEY=VALUE... : a data folder whose preference store holds these ints.
prefs() {
  local d=$1; shift; mkdir -p "$d"
  $PY - "$d/prefs.json" "$@" <<'PY'
import json, sys
entries = [{"key": kv.split("=")[0], "type": "int", "value": int(kv.split("=")[1])} for kv in sys.argv[2:]]
json.dump({"version": 1, "entries": entries}, open(sys.argv[1], "w"))
PY
}

# run NAME SCENE W H SECONDS KEYS [game options...] : one windowed run ending in a screenshot.
run() {
  local name=$1 scene=$2 w=$3 h=$4 s=$5 keys=$6; shift 6
  QUADRUN_PRESS_KEYS="$keys" timeout 120 dotnet "$BIN" --scene "$scene" --seed 7 --width "$w" --height "$h" \
    --seconds "$s" --data-dir "$WORK/$name" --report "$WORK/$name/report.json" --screenshot "$WORK/$name.png" "$@" \
    > "$WORK/$name.log" 2>&1 || { echo "effect-screenshots: $name: the game failed" >&2; cat "$WORK/$name.log" >&2; exit 1; }
}

# click AFTER X Y : one press of the left button at (X, Y) of the game's window AFTER seconds from now
# (held for a few frames, as a hand would).
click() {
  sleep "$1"
  local wid; wid=$(xdotool search --sync --name Quadrun | head -1)
  xdotool mousemove --window "$wid" "$2" "$3"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
}

# The skins panel: opened with a click on SKINS (top right) once the menu shows.
prefs "$WORK/panel" Unlock04=1 Unlock06=3 Skin=6 SkinSave=6 RW-KV-FlashNoticeShown=1
run panel Menu 1920 1080 6 "" &
GAME=$!
click 3.5 1580 130
wait "$GAME"
cp "$WORK/panel.png" "$OUT/skins-panel.png"

# The game-over panel after SHARE (the capture comes 6 s after the crash of an unsteered run).
prefs "$WORK/share" RW-KV-FlashNoticeShown=1
run share Level1 1280 720 28 "1.5:Enter" &
GAME=$!
click 25 680 490
wait "$GAME"
[ -f "$WORK/share/MyRecordImage.png" ] || { echo "effect-screenshots: SHARE saved nothing" >&2; exit 1; }
cp "$WORK/share.png" "$OUT/share-saved.png"

# The eight skins on the floor: level 1 just after the start, and the endless mode once its second
# speed level has brought the second palette.
for n in 1 2 3 4 5 6 7 8; do
  prefs "$WORK/p0-$n" Skin=$n RW-KV-FlashNoticeShown=1
  run "p0-$n" Level1 1280 720 5 "1.5:Enter"
  prefs "$WORK/p1-$n" Skin=$n RW-KV-GameMode=2 RW-KV-FlashNoticeShown=1
  run "p1-$n" Infinity 1280 720 11.5 "1.5:Enter" --autoplay
done
$PY - "$WORK" "$OUT" <<'PY'
import json, sys
from PIL import Image, ImageDraw, ImageFont
work, out = sys.argv[1], sys.argv[2]
names = ["PRISM", "CIRCUIT", "EMBER", "CHECKER", "HIVE", "GLACIER", "VENOM", "NOVA"]
try: font = ImageFont.truetype("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 26)
except OSError: font = ImageFont.load_default()
for p in ("p0", "p1"):
    sheet = Image.new("RGB", (4 * 480, 2 * 270), (4, 5, 14))
    for i in range(8):
        r = json.load(open(f"{work}/{p}-{i + 1}/report.json")).get("gameManager", {})
        if r.get("isGameOver"): sys.exit(f"{p}-{i + 1}: the run was over at the picture")
        shot = Image.open(f"{work}/{p}-{i + 1}.png").convert("RGB")
        crop = shot.crop((400, 260, 880, 530))
        d = ImageDraw.Draw(crop)
        d.text((14, 10), f"{i + 1} {names[i]}", fill=(255, 255, 255), font=font)
        sheet.paste(crop, ((i % 4) * 480, (i // 4) * 270))
    sheet.save(f"{out}/skins-floor-palette{p[1]}.png")
PY

# The glitch held on, a moment into a run.
prefs "$WORK/glitch" RW-KV-FlashNoticeShown=1
run glitch Level1 1280 720 4 "1.5:Enter" --glitch
cp "$WORK/glitch.png" "$OUT/glitch.png"

# The level bar after some points (the autopilot, in a small window where software OpenGL keeps up
# with it), cropped to the bar and enlarged four times.
prefs "$WORK/bar" RW-KV-FlashNoticeShown=1
run bar Level1 640 360 30 "1.5:Enter" --autoplay --seed 3
$PY - "$WORK/bar.png" "$OUT/level-bar.png" "$WORK/bar/report.json" <<'PY'
import json, sys
from PIL import Image
g = json.load(open(sys.argv[3])).get("gameManager", {})
if g.get("isGameOver") or not g.get("points"): sys.exit("level-bar: the run has no points or is over at the picture: %s" % g)
Image.open(sys.argv[1]).convert("RGB").crop((190, 62, 450, 112)).resize((1040, 200), Image.LANCZOS).save(sys.argv[2])
PY

# Fewer flashes: the options panel with the switch on (carousel right once, then open), and the
# notice of a first start.
prefs "$WORK/options" RW-KV-ReducedFlashes=1 RW-KV-FlashNoticeShown=1
run options Menu 1280 720 5 "2.0:Right,3.0:Space"
cp "$WORK/options.png" "$OUT/fewer-flashes-options.png"
mkdir -p "$WORK/notice"
run notice Startup 1280 720 3.5 ""
cp "$WORK/notice.png" "$OUT/flash-notice.png"
echo "effect-screenshots: pictures in $OUT"
