# Sourced by the packaging scripts: the repository, the shared names and the project's version.
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=packaging/package.conf
. "$repo/packaging/package.conf"
version="$(dotnet msbuild "$repo/app/salvo.csproj" -getProperty:Version)"
# Every published file is the owner's to change alone, as the game's library checks require.
umask 022

say() { echo "packaging: $*"; }
# Files in the archives carry the last commit's time, so a rebuild of the same commit writes the same bytes where the tools allow.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)}"
# How the macOS bundles are published: macOS cannot be built ahead of time from Linux, so the runtime comes along,
# trimmed to what the game uses, in one file; the native libraries stay beside it.
self_contained_publish=(--self-contained -p:PublishAot=false -p:PublishSingleFile=true -p:PublishTrimmed=true)
