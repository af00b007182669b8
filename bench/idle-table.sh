#!/bin/bash
# Prints the idle table: the CPU each still screen of the game takes (menu, info, statistics, matches, advert, a won
# match), reached as a player reaches it, in a 1280x720 window and full screen at 3840x2160; then the pacing of the
# menu intro. Starts two Xvfb servers with openbox (software GL), builds the game in Release and measures it.
# Usage (from anywhere): bench/idle-table.sh [--tree DIR] [--displays N,M] [--seconds S] [--shots DIR] [--only WORD]
#                                          [--rounds N] [--no-idle] [--no-pacing]
#   --tree DIR    measure another checkout's build (the bench is copied into its bench/ folder to build there)
#   --displays    the two X display numbers to start (default 97,98): a 1920x1200 one and a 3840x2160 one
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
tree="$here"
displays="97,98"
pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --tree) tree="$(cd "$2" && pwd)"; shift 2 ;;
    --displays) displays="$2"; shift 2 ;;
    --seconds|--shots|--only|--rounds) pass+=("$1" "$2"); shift 2 ;;
    --no-idle|--no-pacing) pass+=("$1"); shift ;;
    *) echo "usage: bench/idle-table.sh [--tree DIR] [--displays N,M] [--seconds S] [--shots DIR] [--only WORD] [--rounds N] [--no-idle] [--no-pacing]" >&2; exit 2 ;;
  esac
done
small="${displays%%,*}"
large="${displays##*,}"

if [ "$tree" != "$here" ] && [ ! -d "$tree/bench/Salvo.Bench.Idle" ]; then
  cp -r "$here/bench/Salvo.Bench.Idle" "$tree/bench/"
  rm -rf "$tree/bench/Salvo.Bench.Idle/bin" "$tree/bench/Salvo.Bench.Idle/obj"
fi
dotnet build "$tree/app" -c Release >/dev/null
dotnet build "$tree/bench/Salvo.Bench.Idle" -c Release >/dev/null

pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; }
trap cleanup EXIT
Xvfb ":$small" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
Xvfb ":$large" -screen 0 3840x2160x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
sleep 1
DISPLAY=":$small" openbox >/dev/null 2>&1 & pids+=($!)
DISPLAY=":$large" openbox >/dev/null 2>&1 & pids+=($!)
sleep 1

dotnet "$tree/bench/Salvo.Bench.Idle/bin/Release/net10.0/Salvo.Bench.Idle.dll" \
  --game "$tree/app/bin/Release/net10.0/salvo.dll" --window-display ":$small" --large-display ":$large" "${pass[@]}"
