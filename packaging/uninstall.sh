#!/bin/sh
# Removes what install.sh put under ~/.local; the settings and statistics in ~/.config/salvo stay.
set -eu
: "${HOME:?salvo: HOME is not set}"
rm -rf "$HOME/.local/lib/salvo"
rm -f "$HOME/.local/bin/salvo" "$HOME/.local/share/applications/salvo.desktop"
rm -f "$HOME"/.local/share/icons/hicolor/*/apps/salvo.png
echo "salvo: removed; your settings and statistics are still in ${XDG_CONFIG_HOME:-$HOME/.config}/salvo"
