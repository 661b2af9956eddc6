#!/usr/bin/env bash
# A local trial of several server processes behind nothing but their ports: one PostgreSQL
# database, one Redis and N servers on loopback ports, sharing ranks, limits and cache changes.
#   bash scripts/cluster.sh start [N]    # default 2 servers; prints their addresses
#   bash scripts/cluster.sh stop
# Needs root with PostgreSQL (pg_ctlcluster) and redis-server installed. Everything lives in
# $CLUSTER_DIR (default /tmp/sprigo-cluster): logs, pids, the admin key file.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=${CLUSTER_DIR:-/tmp/sprigo-cluster}
redis_port=${REDIS_PORT:-6390}
first_port=${FIRST_PORT:-5100}
db=sprigo_cluster

stop() {
  for f in "$dir"/server-*.pid; do [ -f "$f" ] && kill "$(cat "$f")" 2>/dev/null || true; rm -f "$f"; done
  [ -f "$dir/redis.pid" ] && kill "$(cat "$dir/redis.pid")" 2>/dev/null || true
  rm -f "$dir/redis.pid"
  echo "cluster stopped"
}

start() {
  local n=${1:-2}
  mkdir -p "$dir"
  pg_version=$(ls /etc/postgresql | sort -n | tail -1)
  pg_ctlcluster "$pg_version" main status >/dev/null 2>&1 || pg_ctlcluster "$pg_version" main start
  if [ ! -f "$dir/pg-password" ]; then
    head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/pg-password"
    su postgres -c "psql -q -c \"CREATE ROLE $db LOGIN PASSWORD '$(cat "$dir/pg-password")'\"" >/dev/null
    su postgres -c "psql -q -c 'CREATE DATABASE $db OWNER $db'" >/dev/null
  fi
  [ -f "$dir/admin-key" ] || { head -c 32 /dev/urandom | base64 > "$dir/admin-key"; chmod 600 "$dir/admin-key"; }
  redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no --daemonize yes \
    --pidfile "$dir/redis.pid" --logfile "$dir/redis.log"
  dotnet build src/Server -c Release -nologo -v quiet
  local cs="Host=127.0.0.1;Port=5432;Username=$db;Password=$(cat "$dir/pg-password");Database=$db"
  for i in $(seq 1 "$n"); do
    local port=$((first_port + i - 1))
    Storage__Provider=Postgres Storage__ConnectionString="$cs" \
    SharedState__Provider=Redis SharedState__Redis="127.0.0.1:$redis_port" \
    Admin__KeyFile="$dir/admin-key" \
      nohup dotnet src/Server/bin/Release/net10.0/SprigoRecycle.Server.dll --urls "http://127.0.0.1:$port" \
      > "$dir/server-$i.log" 2>&1 &
    echo $! > "$dir/server-$i.pid"
  done
  for i in $(seq 1 "$n"); do
    local port=$((first_port + i - 1))
    for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
    echo "server $i: http://127.0.0.1:$port  (log $dir/server-$i.log)"
  done
  echo "redis 127.0.0.1:$redis_port, PostgreSQL database $db; admin key file $dir/admin-key"
}

case "${1:-}" in
  start) start "${2:-2}" ;;
  stop) stop ;;
  *) echo "usage: $0 start [N] | stop" >&2; exit 2 ;;
esac
