#!/usr/bin/env bash
# The one release command: usage build-all.sh OUTDIR. Writes every package of the game into OUTDIR (the Linux .deb
# and .tar.gz, the macOS zips, the Windows zip) and a SHA256SUMS of them all.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
[ $# -eq 1 ] || { echo "usage: build-all.sh OUTDIR" >&2; exit 2; }
mkdir -p "$1"
out="$(cd "$1" && pwd)"
start=$SECONDS

bash "$here/build-linux.sh" "$out"
bash "$here/build-macos.sh" "$out"
# The Windows folder is what its zip holds; the release is the zip.
windows_zip="$(bash "$here/build-windows.sh" "$out" | tee /dev/stderr | tail -n 1)"
rm -rf "${windows_zip%.zip}"

(cd "$out" && find . -maxdepth 1 -type f ! -name SHA256SUMS -printf '%f\n' | sort | xargs -r sha256sum >SHA256SUMS)
echo "packaging: wrote $out in $((SECONDS - start)) s:"
(cd "$out" && ls -l --time-style=+ $(cat SHA256SUMS | awk '{print $2}') SHA256SUMS | awk '{printf "  %-36s %10d bytes\n", $NF, $5}')
