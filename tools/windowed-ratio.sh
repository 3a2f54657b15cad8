#!/usr/bin/env bash
# Compares windowed frame times with a bare reference scene, run interleaved on the same display so a
# shared, busy machine weighs on both alike: for each size, PAIRS runs of the reference and of the game
# (Level1, autopilot, uncapped), one after the other, and the medians of the per-pair ratios of the
# median and p99 frame times.
#   tools/windowed-ratio.sh REFERENCE.dll [PAIRS] [SECONDS] [SIZES...]   (default 3 20 1280x720 1920x1080)
# REFERENCE.dll is a built reference scene that takes --width, --height, --seconds and --quarter and
# prints "median X ms ... p99 Y ms". DISPLAY must name a display (for example an Xvfb of your own).
# QUADRUN_BIN=DIR runs the game from a copy of the build output instead of building it.
set -euo pipefail
cd "$(dirname "$0")/.."
REF="${1:?give the built reference scene (.dll)}"
PAIRS="${2:-3}"
SECS="${3:-20}"
shift $(( $# < 3 ? $# : 3 ))
SIZES=("$@")
[ ${#SIZES[@]} -gt 0 ] || SIZES=(1280x720 1920x1080)
[ -n "${DISPLAY:-}" ] || { echo "windowed-ratio: set DISPLAY" >&2; exit 2; }

if [ -n "${QUADRUN_BIN:-}" ]; then
  BIN="$QUADRUN_BIN/quadrun.dll"
else
  dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
  BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun.dll
fi
DATA="$(mktemp -d /tmp/quadrun-ratio.XXXXXX)"

figures() { # the median and p99 milliseconds of a run's summary line
  sed -n 's/.*median \([0-9.]*\) ms.*p99 \([0-9.]*\) ms.*/\1 \2/p' | tail -1
}

for size in "${SIZES[@]}"; do
  w="${size%x*}" h="${size#*x}"
  ratios=""
  for p in $(seq 1 "$PAIRS"); do
    r=$(dotnet "$REF" --width "$w" --height "$h" --seconds "$SECS" --quarter 2>/dev/null | figures)
    g=$(dotnet "$BIN" --scene Level1 --autoplay --benchmark --seconds "$SECS" --width "$w" --height "$h" --seed 3 \
          --data-dir "$DATA" 2>/dev/null | grep "Windowed benchmark" | figures)
    [ -n "$r" ] && [ -n "$g" ] || { echo "windowed-ratio: a run printed no figures (reference: '$r', game: '$g')" >&2; exit 1; }
    echo "$size pair $p: reference median/p99 $r ms, game $g ms"
    ratios="$ratios$r $g"$'\n'
  done
  printf '%s' "$ratios" | python3 -c "
import sys, statistics
rows = [list(map(float, l.split())) for l in sys.stdin if l.strip()]
med = statistics.median(g / r for r, _, g, _ in rows)
p99 = statistics.median(g / r for _, r, _, g in rows)
print(f'$size: game / reference, median of {len(rows)} interleaved pairs: median frame {med:.2f}x, p99 frame {p99:.2f}x')
"
done
rm -rf "$DATA"
