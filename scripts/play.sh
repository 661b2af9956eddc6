#!/usr/bin/env bash
# Restores, builds and starts the game in a window. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/Game -c Release -- "$@"
