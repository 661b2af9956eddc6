#!/bin/bash
# Records the game's window as PNG frames under a virtual screen: one frame every 100 ms for 3 s
# (30 frames), after the scenario has brought the game to the moment worth seeing.
#
#   bash tools/record/record-frames.sh SCENARIO [OUT_DIR] [DATA_DIR]
#
# Scenarios:
#   catch   the bot catching items (the basket squash, "+1", Sprigo cheering every 5 catches)
#   miss    the bot letting items fall (the splat, the shake, Sprigo's shock, the wilted pose at game over)
#   menu    the menu left alone (waterfall, clouds, trees, Sprigo's celebrations, the cast, the odometer)
# Frames go to OUT_DIR (default /tmp/sprigo-frames/SCENARIO) as frame_00.png ... frame_29.png.
# DATA_DIR keeps the player between recordings (a menu after played runs rolls the recycled total
# up); without it each recording starts a new player in a temporary folder.
set -euo pipefail
scenario=${1:?usage: record-frames.sh catch|miss|menu [OUT_DIR]}
out=${2:-/tmp/sprigo-frames/$scenario}
root=$(cd "$(dirname "$0")/../.." && pwd)
game="$root/src/Game/bin/Release/net10.0/SprigoRecycle.dll"
[ -f "$game" ] || dotnet build "$root/src/Game" -c Release -nologo -v quiet
keep=${3:-}
data=${keep:-$(mktemp -d /tmp/sprigo-record-XXXXXX)}
mkdir -p "$data"
mkdir -p "$out"
rm -f "$out"/frame_*.png

case "$scenario" in
  catch) args=(--autoplay 60); wait_s=24 ;;   # past the first-run tutorial, into steady catching
  miss)  args=(--autoplay 3);  wait_s=27 ;;   # three seconds of catches after the tutorial, then misses
  menu)  args=();              wait_s=9 ;;
  *) echo "unknown scenario: $scenario" >&2; exit 2 ;;
esac

display=":$((90 + RANDOM % 400))"
Xvfb "$display" -screen 0 1280x900x24 -nolisten tcp &
xvfb=$!
trap 'kill $game_pid $xvfb 2>/dev/null || true; [ -n "$keep" ] || rm -rf "$data"' EXIT
sleep 1
DISPLAY=$display ALSOFT_DRIVERS=null dotnet "$game" --data-dir "$data" --seed 11 --quit-after 60 "${args[@]}" > "$data/out.txt" 2>&1 &
game_pid=$!
sleep "$wait_s"
# 30 frames, each started 100 ms after the one before (the capture itself runs in the background)
for i in $(seq -w 0 29); do
  DISPLAY=$display import -window root "$out/frame_$i.png" &
  sleep 0.1
done
wait $(jobs -p | grep -v -e "^$game_pid$" -e "^$xvfb$") 2>/dev/null || true
# keep the game's window only (540 x 900 in the middle of the screen)
for f in "$out"/frame_*.png; do convert "$f" -crop 540x900+370+0 +repage "$f"; done
echo "wrote $(ls "$out"/frame_*.png | wc -l) frames to $out"
