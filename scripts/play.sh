#!/usr/bin/env bash
# Starts the game in a window, publishing it first (scripts/build-game.sh) only when a source,
# asset or build file changed since the last time. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(bash scripts/build-game.sh)
exec "$out/SprigoRecycle" "$@"
