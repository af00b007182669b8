#!/bin/bash
# Runs the tests that publish the install as the README gives it, copy it to an empty folder and replay the
# menu, the README's match and a won match on it with no .NET in reach, and spoil copies of its native
# libraries, which the game must refuse; then prints the sizes.
# Usage (from anywhere): bench/check-install.sh
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test tests/Salvo.App.Tests --filter "FullyQualifiedName~InstallTests|FullyQualifiedName~NativeLibraryTests"
published=app/bin/Release/net10.0/linux-x64/publish
du -b "$published/salvo" "$published"/*.so
du -sb "$published/content" "$published"
