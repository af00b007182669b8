#!/usr/bin/env bash
# Unpacks the .tar.gz, installs it for a made-up player with its install.sh, plays a headless match from the salvo
# on their PATH, then uninstalls it and checks only the settings are left: usage check-tar.sh salvo-VERSION-linux-x64.tar.gz.
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: check-tar.sh salvo-VERSION-linux-x64.tar.gz" >&2; exit 2; }
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
fail() { echo "check-tar: $*" >&2; exit 1; }
player="$(mktemp -d)"
trap 'rm -rf "$player"' EXIT
run() { env -i PATH="$player/.local/bin:/usr/bin:/bin" HOME="$player" "$@"; }

tar -xzf "$archive" -C "$player"
folder="$(find "$player" -mindepth 1 -maxdepth 1 -type d -name 'salvo-*')"
run sh "$folder/install.sh" >/dev/null
rm -rf "$folder"
for path in .local/lib/salvo/salvo .local/bin/salvo .local/share/applications/salvo.desktop .local/share/icons/hicolor/256x256/apps/salvo.png; do
    [ -e "$player/$path" ] || fail "install.sh did not make ~/$path"
done
grep -qx "Exec=$player/.local/bin/salvo" "$player/.local/share/applications/salvo.desktop" || fail "the menu entry does not start ~/.local/bin/salvo"
cd "$player"
printf 'wait 1\ntap 00\ntap 01\ndump match.json\n' >match.txt
run salvo --headless --scene Minesweeper --seed 7 --level 1 --script match.txt || fail "the installed game did not play"
grep -q '"boardNumber"' match.json || fail "the headless match wrote no dump"

run sh "$player/.local/lib/salvo/uninstall.sh" >/dev/null
left="$(cd "$player" && find .local -type f -o -type l | sort)"
[ -z "$left" ] || fail "uninstall.sh left $(echo $left)"
[ -f "$player/.config/salvo/settings.json" ] || fail "the game kept no settings in the player's home"
echo "check-tar: installed for a player, played a headless match, uninstalled; the settings stay in ~/.config/salvo"
