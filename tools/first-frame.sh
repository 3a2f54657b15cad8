#!/usr/bin/env bash
# Times the first frame of windowed runs from process start to the first frame drawn (the game's log
# line), interleaved with a bare reference scene started the same way, so a shared machine weighs on
# both alike. For each round, every case runs once: the reference at each size, then the game's
# start-up scene and Level1 at each size (the default size is the game started without --width and
# --height). Prints each run and, at the end, the median of each case.
#   tools/first-frame.sh REFERENCE [ROUNDS] [SIZES...]   (default 5 default 1280x720 1920x1080)
# REFERENCE is the built reference scene's executable (or .dll, run with dotnet); it takes --width,
# --height and --seconds and prints "First frame drawn N ms after start-up.". DISPLAY must name a
# display (an Xvfb of your own). QUADRUN_BIN=DIR runs the game from a copy of the build output instead
# of building it; QUADRUN_BEFORE=DIR also runs an earlier build's output the same way in every round
# (cases named before-Startup, before-Level1), for a before and after.
set -euo pipefail
cd "$(dirname "$0")/.."
REF="${1:?give the built reference scene}"
ROUNDS="${2:-5}"
shift $(( $# < 2 ? $# : 2 ))
SIZES=("$@")
[ ${#SIZES[@]} -gt 0 ] || SIZES=(default 1280x720 1920x1080)
[ -n "${DISPLAY:-}" ] || { echo "first-frame: set DISPLAY" >&2; exit 2; }

if [ -n "${QUADRUN_BIN:-}" ]; then
  BIN="$QUADRUN_BIN/quadrun"
else
  dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null
  BIN=src/Quadrun.Desktop/bin/Release/net10.0/quadrun
fi
run_ref() { case "$REF" in *.dll) dotnet "$REF" "$@";; *) "$REF" "$@";; esac; }
DATA="$(mktemp -d /tmp/quadrun-first-frame.XXXXXX)"
RESULTS="$DATA/results"
trap 'rm -rf "$DATA"' EXIT

size_args() { [ "$1" = default ] && return 0; echo "--width ${1%x*} --height ${1#*x}"; }
first_ms() { sed -n 's/.*First frame drawn \([0-9]*\) ms after start-up.*/\1/p' | head -1; }

for r in $(seq 1 "$ROUNDS"); do
  for size in "${SIZES[@]}"; do
    # The reference has no default of its own worth comparing: 1280x720 is the game's default too.
    rs="$size"; [ "$rs" = default ] && rs=1280x720
    ms=$(run_ref --width "${rs%x*}" --height "${rs#*x}" --seconds 0.2 2>/dev/null | first_ms || true)
    echo "round $r reference $size: ${ms:-none} ms"
    echo "reference $size ${ms:-none}" >>"$RESULTS"
    for scene in Startup Level1; do
      for build in ${QUADRUN_BEFORE:+before} now; do
        exe="$BIN" name="$scene"
        [ "$build" = before ] && exe="$QUADRUN_BEFORE/quadrun" name="before-$scene"
        # A fresh data folder each time: a first start, as a player's first launch would be.
        d="$DATA/$r-$size-$name"
        mkdir -p "$d"
        # shellcheck disable=SC2046
        "$exe" --scene "$scene" --frames 3 --seed 3 --data-dir "$d" $(size_args "$size") >/dev/null 2>&1 || true
        ms=$(first_ms <"$d/quadrun.log" || true)
        echo "round $r $name $size: ${ms:-none} ms"
        echo "$name $size ${ms:-none}" >>"$RESULTS"
      done
    done
  done
done

echo "medians of $ROUNDS rounds (ms from process start to the first frame drawn):"
for size in "${SIZES[@]}"; do
  for what in reference ${QUADRUN_BEFORE:+before-Startup before-Level1} Startup Level1; do
    awk -v w="$what" -v s="$size" '$1 == w && $2 == s && $3 != "none" { print $3 }' "$RESULTS" | sort -n |
      awk -v w="$what" -v s="$size" '{ v[NR] = $1 } END { if (NR == 0) { printf "  %-14s %-9s no figure\n", w, s; exit }
        m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
        printf "  %-14s %-9s median %d ms (min %d, max %d, %d runs)\n", w, s, m, v[1], v[NR], NR }'
  done
done
uptime
