#!/bin/bash
# Publishes the install as the README gives it, then runs the test that copies it to an empty folder
# and replays the menu, the README's match and a won match on it with no .NET in reach.
# Usage (from anywhere): bench/check-install.sh
set -euo pipefail
cd "$(dirname "$0")/.."
# The tests first, so the publish is newer than the build it is compared with (an older one is skipped).
dotnet build tests/Salvo.App.Tests >/dev/null
dotnet publish app -c Release -r linux-x64 >/dev/null
published=app/bin/Release/net10.0/linux-x64/publish
SALVO_PUBLISHED="$PWD/$published" dotnet test tests/Salvo.App.Tests --no-build --filter InstallTests
du -b "$published/salvo" "$published/libraylib.so"
du -sb "$published/content" "$published"
