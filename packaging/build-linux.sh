#!/usr/bin/env bash
# Builds the Linux packages from the ahead-of-time linux-x64 publish: usage build-linux.sh OUTDIR.
# Writes salvo_VERSION_amd64.deb (the game in /usr/lib/salvo, salvo on the PATH, menu entry, icons, AppStream
# metadata, man page) and salvo-VERSION-linux-x64.tar.gz (the publish with install.sh for a user-local install).
set -euo pipefail
. "$(dirname "$0")/lib.sh"
[ $# -eq 1 ] || { echo "usage: build-linux.sh OUTDIR" >&2; exit 2; }
out="$(mkdir -p "$1" && cd "$1" && pwd)"
packaging="$repo/packaging"
publish="$repo/app/bin/Release/net10.0/linux-x64/publish"

say "publishing linux-x64 ahead of time"
rm -rf "$publish"
dotnet publish "$repo/app" -c Release -r linux-x64 -v quiet -nologo >/dev/null

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
date="$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)"

# The .deb, laid out as it installs; every file root's, only root may change any of it.
root="$work/deb"
install -d "$root/DEBIAN" "$root/usr/lib/salvo" "$root/usr/bin" "$root/usr/share/applications" \
    "$root/usr/share/metainfo" "$root/usr/share/man/man6" "$root/usr/share/doc/salvo"
install -m 755 "$publish/salvo" "$root/usr/lib/salvo/salvo"
install -m 644 "$publish/libSDL3.so" "$publish/libraylib.so" "$root/usr/lib/salvo/"
cp -r "$publish/content" "$root/usr/lib/salvo/content"
ln -s ../lib/salvo/salvo "$root/usr/bin/salvo"
install -m 644 "$packaging/salvo.desktop" "$root/usr/share/applications/salvo.desktop"
for size in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "$packaging/icons/salvo-$size.png" "$root/usr/share/icons/hicolor/${size}x$size/apps/salvo.png"
done
sed -e "s|@APP_ID@|$APP_ID|g" -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" "$packaging/salvo.metainfo.xml.in" \
    >"$root/usr/share/metainfo/$APP_ID.metainfo.xml"
sed "s|@VERSION@|$version|g" "$packaging/salvo.6" | gzip -9n >"$root/usr/share/man/man6/salvo.6.gz"
install -m 644 "$packaging/debian/copyright" "$root/usr/share/doc/salvo/copyright"
install -D -m 644 "$packaging/debian/lintian-overrides" "$root/usr/share/lintian/overrides/salvo"
printf 'salvo (%s) unstable; urgency=medium\n\n  * Release %s; the changes are in the game'"'"'s CHANGELOG.md.\n\n -- %s  %s\n' \
    "$version" "$version" "$(sed -n 's/^Maintainer: //p' "$packaging/debian/control.in")" \
    "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9n >"$root/usr/share/doc/salvo/changelog.gz"
find "$root" -type d -exec chmod 755 {} +
find "$root/usr/lib/salvo/content" "$root/usr/share" -type f -exec chmod 644 {} +
size_kib="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
sed -e "s|@VERSION@|$version|g" -e "s|@SIZE@|$size_kib|g" "$packaging/debian/control.in" >"$root/DEBIAN/control"
(cd "$root" && find usr -type f -exec md5sum {} + | sort -k2) >"$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
deb="$out/salvo_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
say "wrote $deb"
if command -v lintian >/dev/null; then
    # Errors fail the build; the warnings left are explained in packaging/README.md.
    lintian_status=0
    report="$(lintian --fail-on error "$deb" 2>&1)" || lintian_status=$?
    grep -v '^running with root privileges' <<<"$report" || true
    [ $lintian_status -eq 0 ] || { echo "packaging: lintian reports an error in $deb" >&2; exit 1; }
else
    say "skipped lintian: not installed"
fi
if command -v appstreamcli >/dev/null; then
    appstreamcli validate --no-net "$root/usr/share/metainfo/$APP_ID.metainfo.xml" >/dev/null ||
        { appstreamcli validate --no-net "$root/usr/share/metainfo/$APP_ID.metainfo.xml" >&2; exit 1; }
else
    say "skipped appstreamcli validate: not installed"
fi

# The .tar.gz: the publish beside install.sh and uninstall.sh.
name="salvo-$version-linux-x64"
tree="$work/$name"
mkdir -p "$tree/icons"
cp -r "$publish/." "$tree/"
install -m 755 "$packaging/install.sh" "$packaging/uninstall.sh" "$tree/"
install -m 644 "$packaging/salvo.desktop" "$tree/"
for size in 16 24 32 48 64 128 256 512; do install -m 644 "$packaging/icons/salvo-$size.png" "$tree/icons/"; done
chmod -R go-w "$tree"
tar --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner -C "$work" -cf - "$name" | gzip -9n >"$out/$name.tar.gz"
say "wrote $out/$name.tar.gz"
