#!/bin/bash
# Launch of the Windows build under Wine beside the Linux build: exec to the first presented frame to exit
# (a one-frame script in a 540x960 window), runs interleaved so drifting load hits both alike, medians; and the
# floor on each side, a bare Raylib-cs window opened, drawn once and closed (bench/Salvo.Bench.Launch).
# Wine runs in a prefix of its own, made before the runs, with its server kept up between them as a desktop keeps it.
# Usage (from anywhere): xvfb-run -a -s "-screen 0 1920x1080x24" bench/wine-launch.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
wine=$(command -v wine64 || echo /usr/lib/wine/wine64)
wineserver="$(dirname "$wine")/wineserver"
work=$(mktemp -d)
trap 'WINEPREFIX=$work/prefix "$wineserver" -k 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet publish app -c Release -r linux-x64 >/dev/null
linux=app/bin/Release/net10.0/linux-x64/publish/salvo
zip=$(packaging/build-windows.sh "$work/win" 2>/dev/null)
windows=${zip%.zip}/salvo.exe
dotnet publish bench/Salvo.Bench.Launch -c Release -r linux-x64 -p:PublishAot=true -o "$work/bare-linux" >/dev/null
dotnet publish bench/Salvo.Bench.Launch -c Release -r win-x64 --self-contained -p:PublishAot=false -p:PublishReadyToRun=true \
  -p:PublishTrimmed=true -p:SatelliteResourceLanguages=en -o "$work/bare-win" >/dev/null
bare_linux=$work/bare-linux/Salvo.Bench.Launch
bare_win=$work/bare-win/Salvo.Bench.Launch.exe

export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
mkdir -p "$WINEPREFIX"
"$wineserver" -p
"$wine" wineboot --init >/dev/null 2>&1
echo "frames 1" > "$work/frame.txt"

# Milliseconds from exec to exit of one launch.
time_of() {
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  echo $(( (end - start) / 1000000 ))
}
one() { time_of "$@" --script "$work/frame.txt" --window 540x960 --settings "$work/settings.json"; }
bare() { time_of "$@" --window 540x960; }
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR]=$1} END {if (NR%2) print v[(NR+1)/2]; else print (v[NR/2]+v[NR/2+1])/2}'; }

first=$(one "$wine" "$windows")
one "$linux" >/dev/null; bare "$bare_linux" >/dev/null; bare "$wine" "$bare_win" >/dev/null
a=(); b=(); c=(); d=()
for _ in $(seq "$runs"); do
  a+=("$(one "$linux")"); b+=("$(one "$wine" "$windows")"); c+=("$(bare "$bare_linux")"); d+=("$(bare "$wine" "$bare_win")")
done
echo "launch: exec to first presented frame to exit, 540x960, $runs interleaved runs each"
echo "Linux build:                   ${a[*]}  median $(median "${a[@]}") ms"
echo "Windows build under Wine:      ${b[*]}  median $(median "${b[@]}") ms (first launch in the new prefix: $first ms)"
echo "bare window, Linux:            ${c[*]}  median $(median "${c[@]}") ms"
echo "bare window, Windows, Wine:    ${d[*]}  median $(median "${d[@]}") ms"
