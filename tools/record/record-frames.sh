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
#   revive  a lost run continued for golden leaves (the game's own server grants the player the
#           leaves first, through sprigo-admin): Sprigo back on its feet and the 3-2-1 countdown
#   leaves  back in the menu after a run: the golden leaves earned fly into their counter, which counts up
#   swipe   the paged menu turned by the mouse and the keyboard: a slow drag to the events page, a
#           quick flick back home, then the left arrow to the store
# Frames go to OUT_DIR (default /tmp/sprigo-frames/SCENARIO) as frame_00.png ... frame_29.png.
# DATA_DIR keeps the player between recordings (a menu after played runs rolls the recycled total
# up); without it each recording starts a new player in a temporary folder.
set -euo pipefail
scenario=${1:?usage: record-frames.sh catch|miss|menu|revive|leaves|swipe [OUT_DIR] [DATA_DIR]}
out=${2:-/tmp/sprigo-frames/$scenario}
root=$(cd "$(dirname "$0")/../.." && pwd)
game="$root/src/Game/bin/Release/net10.0/SprigoRecycle.dll"
admin="$root/tools/Operator/bin/Release/net10.0/sprigo-admin.dll"
[ -f "$game" ] || dotnet build "$root/src/Game" -c Release -nologo -v quiet
keep=${3:-}
data=${keep:-$(mktemp -d /tmp/sprigo-record-XXXXXX)}
mkdir -p "$data" "$out"
rm -f "$out"/frame_*.png
device="record-$scenario"

case "$scenario" in
  catch)  args=(--autoplay 60); wait_s=24 ;;   # past the first-run tutorial, into steady catching
  miss)   args=(--autoplay 3);  wait_s=27 ;;   # three seconds of catches after the tutorial, then misses
  menu)   args=();              wait_s=9 ;;
  revive) args=(--autoplay 3 --autoplay-revive); until_log="Autoplay: buying a revive" ;;
  leaves) args=(--autoplay 55 --autoplay-to-menu); until_log="Autoplay: back to the menu" ;;   # a run long enough to earn leaves
  swipe)  args=();              wait_s=10 ;;
  *) echo "unknown scenario: $scenario" >&2; exit 2 ;;
esac

# The window is 540 x 960: a screen a little taller keeps all of it in view.
display=":$((90 + RANDOM % 400))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp &
xvfb=$!
game_pid=
trap 'kill $game_pid $xvfb 2>/dev/null || true; [ -n "$keep" ] || rm -rf "$data"' EXIT
sleep 1
export DISPLAY=$display ALSOFT_DRIVERS=null

# Waits until the game's log has a line with the text, for at most the seconds given.
wait_for_log() {
  local text=$1 seconds=$2 waited=0
  until grep -qF "$text" "$data/log.txt" 2>/dev/null; do
    sleep 0.1; waited=$((waited + 1))
    [ "$waited" -lt $((seconds * 10)) ] || { echo "no '$text' in the game's log within ${seconds} s" >&2; exit 1; }
  done
}

if [ "$scenario" = revive ]; then
  # A first start makes the player; the embedded server then grants it leaves enough for a revive.
  key=$(head -c 32 /dev/urandom | base64 | tr -d '/+=')
  [ -f "$admin" ] || dotnet build "$root/tools/Operator" -c Release -nologo -v quiet
  Admin__Key=$key dotnet "$game" --data-dir "$data" --device-id "$device" --seed 11 --quit-after 60 > "$data/out-first.txt" 2>&1 &
  game_pid=$!
  wait_for_log "Menu fully shown" 60
  server=$(grep -o 'Embedded game server at [^ ]*' "$data/log.txt" | tail -1 | awk '{print $5}')
  player=$(SPRIGO_ADMIN_KEY=$key dotnet "$admin" players find --device "$device" --server "$server" | awk '{print $1; exit}')
  SPRIGO_ADMIN_KEY=$key dotnet "$admin" grant "$player" 5000 --server "$server"
  kill "$game_pid"; wait "$game_pid" 2>/dev/null || true
  : > "$data/log.txt"
fi

dotnet "$game" --data-dir "$data" --device-id "$device" --seed 11 --quit-after 180 "${args[@]}" > "$data/out.txt" 2>&1 &
game_pid=$!
if [ -n "${until_log:-}" ]; then
  wait_for_log "$until_log" 150
  sleep 0.3
else
  sleep "$wait_s"
fi
window=$(xdotool search --name "Sprigo" | head -1)

# The swipe: the mouse and the keys drive the menu while the frames are taken.
if [ "$scenario" = swipe ]; then
  xdotool key Escape           # a new player's name editor greets it first
  sleep 1
  read -r wx wy < <(xdotool getwindowgeometry "$window" | awk '/Position/ { split($2, p, ","); print p[1], p[2] }')
  drive() {
    sleep 0.4
    # a slow drag of half a page and a bit to the left: the events page
    xdotool mousemove $((wx + 420)) $((wy + 600)) mousedown 1
    for i in $(seq 1 6); do xdotool mousemove $((wx + 420 - i * 50)) $((wy + 600)); done
    xdotool mouseup 1
    sleep 0.8
    # a quick flick of a fifth of a page to the right: back home
    xdotool mousemove $((wx + 150)) $((wy + 600)) mousedown 1 mousemove $((wx + 210)) $((wy + 600)) mousemove $((wx + 260)) $((wy + 600)) mouseup 1
    sleep 0.8
    xdotool key Left           # the arrow key: the store
  }
  drive &
fi

# 30 frames, each started 100 ms after the one before (the capture itself runs in the background)
for i in $(seq -w 0 29); do
  import -window "$window" "$out/frame_$i.png" &
  sleep 0.1
done
wait $(jobs -p | grep -v -e "^$game_pid$" -e "^$xvfb$") 2>/dev/null || true
echo "wrote $(ls "$out"/frame_*.png | wc -l) frames to $out"
