#!/bin/bash
# Launch to first presented frame, bare window vs the desktop host, runs interleaved so drifting load hits both alike.
# Usage (from the repository root): xvfb-run -a -s "-screen 0 1920x1080x24" bench/Salvo.Bench.Launch/measure-launch.sh [RUNS]
set -euo pipefail
runs=${1:-15}
dotnet build -c Release bench/Salvo.Bench.Launch >/dev/null
dotnet build -c Release bench/Salvo.Bench.LaunchHost >/dev/null
bare=bench/Salvo.Bench.Launch/bin/Release/net10.0/Salvo.Bench.Launch
ours=bench/Salvo.Bench.LaunchHost/bin/Release/net10.0/Salvo.Bench.LaunchHost
small=$(mktemp -d)/atlas.png
"$ours" --make-atlas "$small" >/dev/null

# Prints milliseconds from exec to the first-frame stamp the program prints.
one() {
  local start ff
  start=$(date +%s%N)
  ff=$("$@" 2>/dev/null | awk '/first-frame-ns/ {print $2}')
  echo $(( (ff - start) / 1000000 ))
}
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR]=$1} END {if (NR%2) print v[(NR+1)/2]; else print (v[NR/2]+v[NR/2+1])/2}'; }

# One untimed run each warms the shader and file caches.
"$bare" >/dev/null 2>&1; "$ours" >/dev/null 2>&1
a=(); b=(); c=()
for _ in $(seq "$runs"); do
  a+=("$(one "$bare")"); b+=("$(one "$ours")"); c+=("$(one "$ours" --atlas "$small")")
done
echo "bare window:              ${a[*]}  median $(median "${a[@]}") ms"
echo "host, content atlas:      ${b[*]}  median $(median "${b[@]}") ms"
echo "host, 512 px test atlas:  ${c[*]}  median $(median "${c[@]}") ms"
