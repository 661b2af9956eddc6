#!/usr/bin/env bash
# Starts the game in a window, building it (Release) first only when a source, asset or build
# file changed since the last build this script made. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Game/bin/Release/net10.0
stamp=$out/.play-build-stamp
changed() {
    [ -f "$out/SprigoRecycle.dll" ] && [ -f "$stamp" ] || return 0
    [ -n "$(find src assets Directory.Build.props Directory.Packages.props global.json nuget.config \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit 2>/dev/null)" ]
}
if changed; then
    dotnet build src/Game -c Release -nologo -v quiet
    touch "$stamp"
fi
exec dotnet "$out/SprigoRecycle.dll" "$@"
