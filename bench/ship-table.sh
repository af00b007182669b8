#!/bin/bash
# Prints the shipping table: launch and peak memory of the published game (menu, Hard 10 match) beside a
# bare Raylib-cs window that decodes and uploads the same atlas at the game's sheet size, both compiled
# ahead of time, runs interleaved; then the managed bytes steady frames of the real scenes allocate; then
# the 1920x1080 frame of a won Hard 10 match with its fireworks and bubbles beside a bare program.
# Usage (from anywhere): xvfb-run -a -s "-screen 0 1920x1080x24" bench/ship-table.sh [PAIRS]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish app -c Release -r linux-x64 >/dev/null
bare=$(mktemp -d)
dotnet publish bench/Salvo.Bench.Launch -c Release -r linux-x64 -p:PublishAot=true -o "$bare" >/dev/null
dotnet run -c Release --project bench/Salvo.Bench.Ship -- \
  --game app/bin/Release/net10.0/linux-x64/publish/salvo --bare "$bare/Salvo.Bench.Launch" --pairs "${1:-15}"
rm -rf "$bare"
echo
# The desktop frame under the win effects, beside a bare program drawing the same quads and texts.
dotnet run -c Release --project bench/Salvo.Bench.Draw
