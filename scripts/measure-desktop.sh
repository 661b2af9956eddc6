#!/usr/bin/env bash
# Measures the game in a real window under a virtual screen (software renderer): frames over
# 16.7 ms in an autoplay run, the CPU of the whole process at the default 540x960 window, and
# the time from launch to a fully shown menu (a first start, then later starts with the content
# cached). Measures the build players run (scripts/build-game.sh publishes it when something
# changed), copied aside first so that a rebuild meanwhile can't disturb it. The game runs in a
# session of its own (setsid), as a game started from a desktop's launcher does: where the kernel
# shares the CPU out between sessions, builds and tests started from the same shell as this
# script then take their share, not the game's. Needs xvfb-run.
# usage: bash scripts/measure-desktop.sh [SECONDS]     (default 300)
#        bash scripts/measure-desktop.sh launch        (the starts only)
# The launch figure is the median of LATER_STARTS (default 8) starts after the first.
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
if [ "$seconds" = launch ]; then
    "${screen[@]}" "$exe" --data-dir "$data/run" --quit-after 4 > /dev/null 2>&1 || true
else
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
fi
grep -o "Menu fully shown [0-9]* ms after launch" "$data/run/log.txt" | head -1 | sed 's/^/first start: /'
# Later starts, with the content cached, as a player starts the game on most days; their median
# is the figure (a start is a few hundred milliseconds of several threads, so one start is noisy).
later=()
for n in $(seq 2 $((1 + ${LATER_STARTS:-8}))); do
    "${screen[@]}" "$exe" --data-dir "$data/run" --quit-after 4 > /dev/null 2>&1 || true
    ms=$(grep -o "Menu fully shown [0-9]* ms after launch" "$data/run/log.txt" | tail -1 | grep -o "[0-9][0-9]*" | head -1)
    echo "start $n: Menu fully shown $ms ms after launch"
    later+=("$ms")
done
printf '%s\n' "${later[@]}" | sort -n | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2;
    printf "launch_to_menu_ms median=%d min=%d max=%d (%d later starts)\n", m, v[1], v[NR], NR }'
echo "uptime at the end: $(uptime)"
