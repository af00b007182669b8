#!/usr/bin/env bash
# Builds the macOS bundles, zipped: usage build-macos.sh OUTDIR [RID...] (default osx-arm64 osx-x64).
# Each is a self-contained, trimmed single-file publish (see lib.sh); its native libraries stay beside the executable in
# Contents/MacOS, where the game checks them against the hashes it was built with, and its content is in Contents/Resources.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
[ $# -ge 1 ] || { echo "usage: build-macos.sh OUTDIR [RID...]" >&2; exit 2; }
out="$(mkdir -p "$1" && cd "$1" && pwd)"
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(osx-arm64 osx-x64)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for rid in "${rids[@]}"; do
    publish="$work/publish-$rid"
    say "publishing $rid"
    dotnet publish "$repo/app" -c Release -r "$rid" "${self_contained_publish[@]}" -o "$publish" -v quiet -nologo \
        >"$work/publish-$rid.log" || { cat "$work/publish-$rid.log" >&2; exit 1; }

    bundle="$work/$rid/Salvo.app/Contents"
    mkdir -p "$bundle/MacOS" "$bundle/Resources"
    cp "$publish/salvo" "$publish"/*.dylib "$bundle/MacOS/"
    cp -r "$publish/content" "$bundle/Resources/content"
    python3 "$repo/packaging/make-icns.py" "$repo/packaging/icons" "$bundle/Resources/salvo.icns"
    sed -e "s|@APP_ID@|$APP_ID|g" -e "s|@VERSION@|$version|g" "$repo/packaging/Info.plist.in" >"$bundle/Info.plist"
    chmod -R u=rwX,go=rX "$work/$rid/Salvo.app"
    chmod 755 "$bundle/MacOS/salvo" "$bundle/MacOS"/*.dylib

    zip="$out/salvo-$version-$rid.zip"
    rm -f "$zip"
    # Info-ZIP keeps each file's mode, so the executable stays executable once unzipped.
    (cd "$work/$rid" && TZ=UTC find Salvo.app -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && zip -qrX "$zip" Salvo.app)
    python3 "$repo/packaging/check-macos.py" "$zip" "$rid" "$APP_ID" "$version"
    say "wrote $zip"
done
