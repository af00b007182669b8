#!/bin/bash
# Runs the test that publishes the install as the README gives it, copies it to an empty folder and
# replays the menu, the README's match and a won match on it with no .NET in reach; then prints the sizes.
# Usage (from anywhere): bench/check-install.sh
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test tests/Salvo.App.Tests --filter InstallTests
published=app/bin/Release/net10.0/linux-x64/publish
du -b "$published/salvo"
du -sb "$published/content" "$published"
