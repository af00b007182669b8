#!/usr/bin/env bash
# Installs the .deb with apt as root, plays it headless and in a window under Xvfb as a player would, purges it,
# and checks that nothing of it is left but the player's own files: usage check-deb.sh salvo_VERSION_amd64.deb.
# It runs on the machine itself (CI's is thrown away after the run) and puts the machine back as it found it:
# packages apt pulls in for the game are purged again with it.
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: check-deb.sh salvo_VERSION_amd64.deb" >&2; exit 2; }
deb="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
fail() { echo "check-deb: $*" >&2; exit 1; }
say() { echo "check-deb: $*"; }
[ "$(id -u)" -eq 0 ] || fail "run as root: it installs and removes the package"
installed() { [ "$(dpkg-query -W -f '${db:Status-Status}' "$1" 2>/dev/null)" = installed ]; }
! installed salvo || fail "salvo is installed already; purge it first"

export DEBIAN_FRONTEND=noninteractive
packages() { dpkg-query -W -f '${db:Status-Status} ${Package}\n' | awk '$1 == "installed" { print $2 }' | sort; }
traces() { find /usr /etc /opt /var/lib/dpkg/info -name '*salvo*' 2>/dev/null | sort; }
packages_before="$(packages)"
traces_before="$(traces)"
player="$(mktemp -d)"
restore() {
    if installed salvo; then apt-get purge -y -qq salvo >/dev/null 2>&1 || true; fi
    local added
    added="$(comm -13 <(echo "$packages_before") <(packages))"
    if [ -n "$added" ]; then
        say "purging what the install brought: $(echo $added)"
        # shellcheck disable=SC2086
        apt-get purge -y -qq $added >/dev/null 2>&1 || echo "check-deb: could not purge $(echo $added)" >&2
    fi
    rm -rf "$player"
}
trap restore EXIT

say "installing $deb"
apt-get install -y -qq "$deb" >/dev/null
installed salvo || fail "apt-get did not install salvo"
files="$(dpkg -L salvo)"

# Only root may change the install, which the game's library checks require of a shared install.
for path in /usr/lib/salvo /usr/lib/salvo/salvo /usr/lib/salvo/libSDL3.so /usr/lib/salvo/libraylib.so /usr/lib/salvo/content; do
    [ -e "$path" ] || fail "$path is missing"
    [ "$(stat -c %U:%G "$path")" = root:root ] || fail "$path is not root's"
    [ $((0$(stat -c %a "$path") & 022)) -eq 0 ] || fail "$path is writable by others"
done
[ "$(command -v salvo)" = /usr/bin/salvo ] || fail "salvo is not on the PATH as /usr/bin/salvo"
[ -f /usr/share/applications/salvo.desktop ] && grep -qx 'Exec=salvo' /usr/share/applications/salvo.desktop ||
    fail "the menu entry is missing or does not start salvo"
for size in 16 24 32 48 64 128 256 512; do
    [ -f "/usr/share/icons/hicolor/${size}x$size/apps/salvo.png" ] || fail "no ${size}x$size icon"
done
man -w salvo >/dev/null 2>&1 || [ -f /usr/share/man/man6/salvo.6.gz ] || fail "no man page"

# The player: a home of their own, settings where the game puts them by default.
cd "$player"
run() { env -i PATH=/usr/local/bin:/usr/bin:/bin HOME="$player" "$@"; }
[ "$(run salvo --version)" != "" ] || fail "salvo --version printed nothing"
printf 'wait 1\ntap 00\ntap 01\ndump match.json\n' >match.txt
run salvo --headless --scene Minesweeper --seed 7 --level 1 --script match.txt || fail "the headless match failed"
grep -q '"boardNumber"' match.json || fail "the headless match wrote no dump"
if command -v xvfb-run >/dev/null; then
    printf 'frames 3\nscreenshot %s/window.png\n' "$player" >shot.txt
    run xvfb-run -a salvo --script shot.txt || fail "the window did not open"
    [ "$(head -c 8 window.png | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the window wrote no screenshot"
    [ ! -e "$player/.cache/salvo" ] || fail "the installed game unpacked files into the player's cache"
    say "the installed game played a headless match and opened its window"
else
    say "skipped the window: xvfb-run is not installed"
fi

say "purging salvo"
apt-get purge -y -qq salvo >/dev/null
! installed salvo || fail "salvo is still installed"
[ ! -e /usr/lib/salvo ] || fail "/usr/lib/salvo is left"
while IFS= read -r path; do
    [ -d "$path" ] || [ ! -e "$path" ] && [ ! -L "$path" ] || fail "$path is left"
done <<<"$files"
[ "$(traces)" = "$traces_before" ] || fail "files named salvo are left: $(comm -13 <(echo "$traces_before") <(traces) | tr '\n' ' ')"
# The player's own files are theirs to keep: the settings and statistics the game wrote.
[ -f "$player/.config/salvo/settings.json" ] || fail "the game kept no settings in the player's home"
say "removed; left only the player's own files: $(cd "$player" && find .config -type f | sort | tr '\n' ' ')"
