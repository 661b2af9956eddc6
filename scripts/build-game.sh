#!/usr/bin/env bash
# Publishes the game as players run it into out/game: Release, self-contained, and compiled ahead
# of time as one composite image of the game, its server and the .NET libraries (ReadyToRun). One
# image lets the compiler prepare the generic code the game instantiates over the libraries' types
# (async state machines, collections of the game's own types) that separate images leave to the
# JIT at start-up: about 3,700 methods compiled while the first menu waited, against about 1,100.
# The art, fonts and server seed go beside it. Run it as out/game/SprigoRecycle. Only when a source,
# asset or build file (this script too) changed since the last publish; otherwise it returns at
# once. Prints the folder.
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/game
stamp=$out/.build-stamp
changed() {
    [ -f "$out/SprigoRecycle.dll" ] && [ -f "$stamp" ] || return 0
    [ -n "$(find src assets scripts/build-game.sh Directory.Build.props Directory.Packages.props global.json nuget.config \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit 2>/dev/null)" ]
}
if changed; then
    case "$(uname -m)" in
        x86_64) rid=linux-x64 ;;
        aarch64 | arm64) rid=linux-arm64 ;;
        *) rid="" ;;
    esac
    if [ -n "$rid" ]; then
        publish() { dotnet publish src/Game -c Release -r "$rid" --self-contained true -p:PublishReadyToRunComposite=true -o "$out" -nologo -v quiet >&2; }
        if ! publish; then
            # A publish cut short (Ctrl+C) leaves its ahead-of-time images half written, and every
            # later one then fails to find them: that step starts afresh, once.
            echo "build-game: the publish failed; trying once more with the ahead-of-time images made anew" >&2
            rm -rf "src/Game/obj/Release/net10.0/$rid/R2R"
            publish
        fi
    else
        dotnet publish src/Game -c Release -p:PublishReadyToRun=false -o "$out" -nologo -v quiet >&2
    fi
    touch "$stamp"
fi
echo "$out"
