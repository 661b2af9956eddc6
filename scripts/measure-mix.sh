#!/usr/bin/env bash
# Records what the game plays at the default volumes through OpenAL Soft's wave writer, under a
# virtual screen, and prints the levels with sox (after the first 6 s of start-up and fade-in):
# the menu (its music alone) and a run played by the bot (effects and the waterfall).
# Needs xvfb-run, sox and a built game (bash scripts/play.sh --help builds it).
# usage: bash scripts/measure-mix.sh [SECONDS]     (default 30)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-30}
dll=$PWD/src/Game/bin/Release/net10.0/SprigoRecycle.dll
[ -f "$dll" ] || { echo "build the game first: bash scripts/play.sh --help" >&2; exit 2; }
work=$(mktemp -d /tmp/sprigo-mix-XXXXXX)
trap 'rm -rf "$work"' EXIT
record() {
    local name=$1; shift
    printf '[general]\ndrivers=wave\n[wave]\nfile=%s/%s.wav\n' "$work" "$name" > "$work/$name.conf"
    ALSOFT_CONF="$work/$name.conf" xvfb-run -a -s "-screen 0 1280x1000x24" \
        dotnet "$dll" --data-dir "$work/data-$name" --quit-after "$seconds" "$@" > /dev/null 2>&1 || true
    echo "$name:"
    sox "$work/$name.wav" -n trim 6 stats 2>&1 | grep -E "^(Pk lev dB|RMS lev dB|RMS Pk dB)" | awk '{print "  " $0}'
}
record menu
record play --autoplay 60
