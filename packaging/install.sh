#!/bin/sh
# Installs the game for this user under ~/.local: the folder beside this script, a salvo command, the menu entry, the icons.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
: "${HOME:?salvo: HOME is not set}"
lib="$HOME/.local/lib/salvo"
bin="$HOME/.local/bin"
apps="$HOME/.local/share/applications"
icons="$HOME/.local/share/icons/hicolor"

rm -rf "$lib"
mkdir -p "$lib" "$bin" "$apps"
cp -R "$here/salvo" "$here/libSDL3.so" "$here/libraylib.so" "$here/content" "$here/uninstall.sh" "$lib/"
# The game refuses libraries, or a folder, that anyone but their owner may change.
chmod -R go-w "$lib"
ln -sf "$lib/salvo" "$bin/salvo"
sed "s|^Exec=salvo\$|Exec=$bin/salvo|" "$here/salvo.desktop" >"$apps/salvo.desktop"
for icon in "$here"/icons/salvo-*.png; do
    size="${icon##*/salvo-}"
    size="${size%.png}"
    mkdir -p "$icons/${size}x$size/apps"
    cp "$icon" "$icons/${size}x$size/apps/salvo.png"
done
echo "salvo: installed in $lib; run salvo (with $bin on your PATH) or pick Salvo from the menu of games; $lib/uninstall.sh removes it"
