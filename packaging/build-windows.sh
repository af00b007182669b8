#!/usr/bin/env bash
# Builds the Windows game folder (salvo.exe, its libraries, content/) into OUTDIR/salvo-VERSION-win-x64/, zips it as
# OUTDIR/salvo-VERSION-win-x64.zip with that folder at its root, and prints the zip's path.
# Usage: packaging/build-windows.sh OUTDIR   (from anywhere; needs the .NET SDK and python3)
# On Windows the executable is compiled ahead of time. Elsewhere .NET cannot link a Windows executable, so the
# folder carries the trimmed runtime with code compiled ahead by ReadyToRun: one file per assembly, because a
# single-file bundle does not start under Wine, where this build is tested.
set -euo pipefail
if [ $# -ne 1 ] || [ -z "$1" ]; then
    echo "usage: packaging/build-windows.sh OUTDIR" >&2
    exit 2
fi
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)

version=$(dotnet msbuild "$repo/app/salvo.csproj" -getProperty:Version -nologo)
name="salvo-$version-win-x64"
folder="$out/$name"
zip="$out/$name.zip"

case "$(uname -s)" in
    MINGW* | MSYS* | CYGWIN*) compile=(-p:PublishAot=true) ;;
    *) compile=(-p:PublishAot=false -p:PublishReadyToRun=true -p:PublishTrimmed=true) ;;
esac

rm -rf "$folder" "$zip"
dotnet publish "$repo/app/salvo.csproj" -c Release -r win-x64 --self-contained "${compile[@]}" -p:SatelliteResourceLanguages=en -o "$folder" -nologo >&2

# Names sorted, and one time for every entry, so the same folder makes the same zip.
python3 - "$out" "$name" "$zip" <<'PY'
import os, sys, zipfile
root, name, target = sys.argv[1:]
paths = []
for folder, dirs, files in os.walk(os.path.join(root, name)):
    dirs.sort()
    paths += [os.path.join(folder, f) for f in sorted(files)]
with zipfile.ZipFile(target + ".tmp", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as archive:
    for path in paths:
        entry = zipfile.ZipInfo(os.path.relpath(path, root).replace(os.sep, "/"), date_time=(2026, 1, 1, 0, 0, 0))
        entry.compress_type = zipfile.ZIP_DEFLATED
        entry.external_attr = 0o644 << 16
        with open(path, "rb") as f:
            archive.writestr(entry, f.read())
os.replace(target + ".tmp", target)
PY
echo "$zip"
