#!/usr/bin/env bash
# Measures the game in a real window under a virtual screen (software renderer): frames over
# 16.7 ms in an autoplay run, the CPU of the whole process at the default 540x960 window, and
# the time from launch to a fully shown menu (first start, then a second start with the content
# cached). Measures the build players run (scripts/build-game.sh publishes it when something
# changed), copied aside first so that a rebuild meanwhile can't disturb it. The game runs in a
# session of its own (setsid), as a game started from a desktop's launcher does: where the kernel
# shares the CPU out between sessions, builds and tests started from the same shell as this
# script then take their share, not the game's. Needs xvfb-run.
# usage: bash scripts/measure-desktop.sh [SECONDS]     (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-300}
published=$(bash scripts/build-game.sh)
data=$(mktemp -d /tmp/sprigo-measure-XXXXXX)
trap 'rm -rf "$data"' EXIT
cp -r "$published" "$data/game"
exe=$data/game/SprigoRecycle
screen=(setsid -w xvfb-run -a -s "-screen 0 1280x1000x24")

echo "uptime before: $(uptime)"
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
"${screen[@]}" "$exe" --data-dir "$data/run" --autoplay 60 --quit-after "$seconds" --frame-stats > "$data/run.out" 2>&1 &
runner=$!
pid=""
for _ in $(seq 1 100); do
    for p in $(pgrep -f -- "SprigoRecycle --data-dir $data/run" || true); do
        [ "$(cat "/proc/$p/comm" 2>/dev/null)" = SprigoRecycle ] && pid=$p
    done
    [ -n "$pid" ] && break
    sleep 0.2
done
[ -n "$pid" ] || { echo "the game did not start" >&2; exit 1; }
ticks() { awk '{print $14 + $15 + $16 + $17}' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
sleep 15                                  # past start-up: the first run is under way
t0=$(date +%s.%N); c0=$(ticks "$pid")
sleep $(( seconds > 40 ? seconds - 25 : 15 ))
t1=$(date +%s.%N); c1=$(ticks "$pid")
wait "$runner" || true
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "uptime after: $(uptime)"
awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$hz" \
    'BEGIN { printf "process_cpu_cores=%.2f (over %.0f s of play at 540x960)\n", (c1 - c0) / hz / (t1 - t0), t1 - t0 }'
sed -n '/^Frame times/,/^gc:/p' "$data/run.out" | grep . || { echo "no frame statistics printed" >&2; cat "$data/run.out" >&2; }
grep -o "Menu fully shown [0-9]* ms after launch" "$data/run/log.txt" | head -1 | sed 's/^/first start: /'
for start in second third fourth; do
    "${screen[@]}" "$exe" --data-dir "$data/run" --quit-after 6 > /dev/null 2>&1 || true
    grep -o "Menu fully shown [0-9]* ms after launch" "$data/run/log.txt" | tail -1 | sed "s/^/$start start: /"
done
echo "uptime at the end: $(uptime)"
