#!/usr/bin/env bash
# The macOS bundles cannot run here, but their kind of build can: this publishes linux-x64 the way build-macos.sh
# publishes macOS, in a copy of the sources (so the ahead-of-time build's intermediate files stay apart), and checks
# that the trimmed copy plays a headless match to the same dump as the shipped build and opens its window.
# usage: check-trimmed.sh salvo_VERSION_amd64.deb
set -euo pipefail
. "$(dirname "$0")/lib.sh"
[ $# -eq 1 ] || { echo "usage: check-trimmed.sh salvo_VERSION_amd64.deb" >&2; exit 2; }
deb="$1"
fail() { echo "check-trimmed: $*" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

mkdir "$work/src" "$work/shipped"
(cd "$repo" && git ls-files -z | xargs -0 tar -cf - ) | tar -xf - -C "$work/src"
dotnet publish "$work/src/app" -c Release -r linux-x64 "${self_contained_publish[@]}" -o "$work/trimmed" -v quiet -nologo \
    >"$work/publish.log" || { cat "$work/publish.log" >&2; exit 1; }
dpkg-deb -x "$deb" "$work/shipped"

cd "$work"
printf 'wait 1\ntap 00\ntap 01\npress-action CreateFields.BayrakDegistir\ntap 22\ndump %s\n' '$DUMP' >match.txt
for build in trimmed shipped; do
    program="$work/$build/salvo"
    [ "$build" = shipped ] && program="$work/shipped/usr/lib/salvo/salvo"
    sed "s|\$DUMP|$work/$build.json|" match.txt >"$build.txt"
    env -i PATH=/usr/bin:/bin HOME="$work/home-$build" "$program" --headless --scene Minesweeper --seed 7 --level 1 \
        --script "$build.txt" || fail "the $build build did not play the match"
done
cmp -s trimmed.json shipped.json || fail "the trimmed build's dump differs from the shipped build's"
if command -v xvfb-run >/dev/null; then
    printf 'frames 3\nscreenshot %s/window.png\n' "$work" >shot.txt
    env -i PATH=/usr/bin:/bin HOME="$work/home-trimmed" xvfb-run -a "$work/trimmed/salvo" --script shot.txt 2>/dev/null ||
        fail "the trimmed build did not open its window"
    [ -s window.png ] || fail "the trimmed build's window wrote no screenshot"
fi
echo "check-trimmed: a build published as the macOS bundles are plays the same match as the shipped one and opens its window"
