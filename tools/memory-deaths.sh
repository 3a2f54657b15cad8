#!/usr/bin/env bash
# Shows whether resident memory stays flat across game overs in a window: runs tools/MemoryCheck
# (Level1 in a real window: a run started, ended by a game over, the game-over capture taken, the
# resident set sampled; over and over) under an Xvfb display of its own, and prints the resident set
# after every game over and the growth per game over after the first few.
#   tools/memory-deaths.sh [GAME_OVERS] [WIDTH] [HEIGHT]        (default 20 1280 720)
# MEMORY_DISPLAY=:NN uses a running X display instead of starting Xvfb. Every process the script starts
# is stopped by its own id when it ends.
set -euo pipefail
cd "$(dirname "$0")/.."
DEATHS="${1:-20}"
WIDTH="${2:-1280}"
HEIGHT="${3:-720}"
OUT="$(mktemp -d /tmp/quadrun-memory.XXXXXX)"

dotnet build tools/MemoryCheck -c Release -nologo -v q >/dev/null

XVFB_PID="" RUN_PID=""
stop() {
  local pid="$1"
  [ -n "$pid" ] || return 0
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
cleanup() { stop "$RUN_PID"; stop "$XVFB_PID"; rm -rf "$OUT"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

if [ -n "${MEMORY_DISPLAY:-}" ]; then
  export DISPLAY="$MEMORY_DISPLAY"
else
  Xvfb -displayfd 3 -screen 0 "${WIDTH}x${HEIGHT}x24" -nolisten tcp 3>"$OUT/display" >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 100); do [ -s "$OUT/display" ] && break; sleep 0.05; done
  [ -s "$OUT/display" ] || { echo "memory-deaths: Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(tr -dc 0-9 < "$OUT/display")"
fi

dotnet tools/MemoryCheck/bin/Release/net10.0/MemoryCheck.dll "$DEATHS" "$WIDTH" "$HEIGHT" 2>"$OUT/stderr" &
RUN_PID=$!
wait "$RUN_PID" || { code=$?; RUN_PID=""; echo "memory-deaths: the check failed ($code)" >&2; tail -5 "$OUT/stderr" >&2; exit 1; }
RUN_PID=""
