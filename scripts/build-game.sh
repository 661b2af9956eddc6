#!/usr/bin/env bash
# Publishes the game as players run it into out/game: Release, every assembly compiled ahead of
# time (ReadyToRun), the art, fonts and server seed beside it. Only when a source, asset or build
# file changed since the last publish; otherwise it returns at once. Prints the folder.
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/game
stamp=$out/.build-stamp
changed() {
    [ -f "$out/SprigoRecycle.dll" ] && [ -f "$stamp" ] || return 0
    [ -n "$(find src assets Directory.Build.props Directory.Packages.props global.json nuget.config \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit 2>/dev/null)" ]
}
if changed; then
    case "$(uname -m)" in
        x86_64) rid=linux-x64 ;;
        aarch64 | arm64) rid=linux-arm64 ;;
        *) rid="" ;;
    esac
    if [ -n "$rid" ]; then
        dotnet publish src/Game -c Release -r "$rid" --self-contained false -o "$out" -nologo -v quiet >&2
    else
        dotnet publish src/Game -c Release -p:PublishReadyToRun=false -o "$out" -nologo -v quiet >&2
    fi
    touch "$stamp"
fi
echo "$out"
