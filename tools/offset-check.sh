#!/usr/bin/env bash
# Checks the player's audio offset where it is heard: records the same stretch of a level from the null
# sink once with the offset at 0 and once for each offset given, each run in a fresh data folder holding
# the offset as the stored setting (as the settings screen stores it), times every kick against the show's
# pulses (tools/audio_check.py, through .ci/windowed-check.sh) and fails unless the kicks moved by the
# offset: a positive offset, for speakers heard late, plays the music that much earlier.
#   tools/offset-check.sh [SECONDS] [LEVEL] [OFFSET_MS...]      (default 22 Level17 80 -60)
# OFFSET_CHECK_OUT=DIR keeps the runs there (one folder per offset). QUADRUN_PREBUILT and the
# WINDOWED_CHECK_* settings of the windowed check (the display, the seed, more game options) pass on.
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_TO_RUN="${1:-22}"
LEVEL="${2:-Level17}"
shift $(( $# < 2 ? $# : 2 ))
OFFSETS=("$@")
[ ${#OFFSETS[@]} -gt 0 ] || OFFSETS=(80 -60)
OUT="${OFFSET_CHECK_OUT:-$(mktemp -d /tmp/quadrun-offset.XXXXXX)}"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
for off in "${OFFSETS[@]}"; do
  case "$off" in ''|-|0|*[!0-9-]*|?*-*) echo "offset-check: an offset is whole milliseconds, not 0: '$off'" >&2; exit 2;; esac
  [ "${off#-}" -le 300 ] || { echo "offset-check: the audio offset reaches 300 ms either way, not $off" >&2; exit 2; }
done

# The run's own pause and slow-motion keys are left out: the two runs differ in the offset alone.
run() { # run OFFSET_MS
  local dir="$OUT/offset$1"
  echo "offset-check: $LEVEL for $SECONDS_TO_RUN s with the audio offset at $1 ms"
  WINDOWED_CHECK_OUT="$dir" WINDOWED_CHECK_AUDIO_OFFSET="$1" WINDOWED_CHECK_KEYS="" \
    bash .ci/windowed-check.sh "$SECONDS_TO_RUN" "$LEVEL" > "$dir.log" 2>&1 || {
      echo "offset-check: the run with the offset at $1 ms failed" >&2; grep -v '^  pulse' "$dir.log" | tail -15 >&2; exit 1; }
  grep -E '^beats:|^  with the audio offset' "$dir.log" || true
  [ -s "$dir/kick-lags.jsonl" ] || { echo "offset-check: no kick was timed with the offset at $1 ms" >&2; exit 1; }
  # The game kept the setting it was given (it rewrites the file only when the player changes something).
  python3 -c 'import json, sys; e = {x["key"]: x["value"] for x in json.load(open(sys.argv[1]))["entries"]}; sys.exit(e.get("Settings-AudioOffsetMs") != int(sys.argv[2]))' \
    "$dir/data/prefs.json" "$1" || { echo "offset-check: the stored offset is not $1 ms after the run" >&2; exit 1; }
}
export QUADRUN_PREBUILT="${QUADRUN_PREBUILT:-}"
[ -n "$QUADRUN_PREBUILT" ] || { dotnet build src/Quadrun.Desktop -c Release -nologo -v q >/dev/null; export QUADRUN_PREBUILT=1; }
run 0
status=0
for off in "${OFFSETS[@]}"; do
  run "$off"
  python3 tools/offset_shift.py "$OUT/offset0/kick-lags.jsonl" "$OUT/offset$off/kick-lags.jsonl" --offset "$off" || status=1
done
[ "$status" = 0 ] || { echo "offset-check: FAILED ($OUT)" >&2; exit 1; }
echo "offset-check: OK ($OUT)"
