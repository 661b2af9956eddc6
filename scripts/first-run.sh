#!/usr/bin/env bash
# Follows the "First run" section of docs/operators.md from a fresh checkout of this repository's
# committed HEAD, as a new operator would: build the server and the admin tool, make the admin
# key file, start the server on its default SQLite database (and on PostgreSQL when
# SPRIGO_TEST_POSTGRES names a database made for it), wait until ready, make the first admin
# calls. Prints how long each step took; fails on any step that does not do what the docs say.
# Bounded: every build and wait has a limit. It leaves no process behind (a process left running
# would keep whatever files the caller holds open, a lock among them).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d /tmp/sprigo-first-run-XXXXXX)"
server_pid=""
cleanup() {
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
start=$(date +%s)
say() { printf '[first-run %3ds] %s\n' "$(( $(date +%s) - start ))" "$*"; }
fail() { say "FAILED: $*"; [ -f "$work/server.log" ] && sed 's/^/    server: /' "$work/server.log" | tail -20; exit 1; }

# 1. A fresh checkout, built.
git clone --quiet --no-hardlinks "$repo" "$work/sprigo"
cd "$work/sprigo"
timeout 300 dotnet build src/Server -c Release -nologo -v q --disable-build-servers -o "$work/server" >"$work/build.log" 2>&1 || { cat "$work/build.log"; fail "server build"; }
timeout 300 dotnet build tools/Operator -c Release -nologo -v q --disable-build-servers -o "$work/admin" >>"$work/build.log" 2>&1 || { cat "$work/build.log"; fail "admin tool build"; }
say "built the server and sprigo-admin"

# 2. The admin key, in a file only the operator can read.
export HOME="$work/home"; unset XDG_DATA_HOME; mkdir -p "$HOME"
if command -v openssl >/dev/null; then (umask 077; openssl rand -base64 32 > "$HOME/.sprigo-admin.key")
else (umask 077; head -c 32 /dev/urandom | base64 > "$HOME/.sprigo-admin.key"); fi
admin() { timeout 60 dotnet "$work/admin/sprigo-admin.dll" "$@" --server "$url" --key-file "$HOME/.sprigo-admin.key"; }

# 3. Start the server; wait for its address and for /health/ready.
run_server() {
  : > "$work/server.log"
  server_started=$(date +%s)
  dotnet "$work/server/SprigoRecycle.Server.dll" --urls http://127.0.0.1:0 --Admin:KeyFile="$HOME/.sprigo-admin.key" "$@" >"$work/server.log" 2>&1 &
  server_pid=$!
  url=""
  for _ in $(seq 1 300); do
    url=$(sed -n 's/^sprigo-server listening on \(http[^ ]*\).*/\1/p' "$work/server.log" | head -1)
    [ -n "$url" ] && break
    kill -0 "$server_pid" 2>/dev/null || fail "the server exited while starting"
    sleep 0.1
  done
  [ -n "$url" ] || fail "the server never said where it listens"
  for _ in $(seq 1 300); do
    curl -fsS --max-time 5 "$url/health/ready" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  fail "/health/ready never answered ok"
}
stop_server() { kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""; }

first_admin_calls() {
  [ "$(admin title-data get ActiveStore)" = "main" ] || fail "title-data get ActiveStore did not print the seeded store"
  say "first admin call answered $(( $(date +%s) - server_started ))s after the server was started"
  set +e; admin players find --name-prefix nobody >/dev/null 2>&1; code=$?; set -e
  [ "$code" = 3 ] || fail "players find with no match exited $code, not 3"
  # Read whole before matching: grep -q stops reading at its match, and the writer then fails on a closed pipe.
  local audit metrics
  audit=$(admin audit --limit 5) || fail "audit failed"
  grep -q 'allowed    GetTitleData' <<<"$audit" || fail "the audit trail lacks the first call"
  metrics=$(curl -fsS --max-time 10 "$url/metrics") || fail "/metrics did not answer"
  grep -q '^sprigo_requests_total{' <<<"$metrics" || fail "/metrics has no request counts"
}

# 3a. SQLite: the database is created in the operator's data folder, never in the checkout.
run_server
grep -q "Database: SQLite file $HOME/.local/share/sprigo-server/sprigo-server.db" "$work/server.log" || fail "the log does not name the default database"
[ -f "$HOME/.local/share/sprigo-server/sprigo-server.db" ] || fail "no database in the data folder"
[ -z "$(find "$work/sprigo" -name '*.db' -print -quit)" ] || fail "a database file appeared in the checkout"
say "SQLite server ready at $url"
first_admin_calls
stop_server

# 3b. PostgreSQL, in a database made for the server (the password only in the environment).
if [ -n "${SPRIGO_TEST_POSTGRES:-}" ] && command -v psql >/dev/null; then
  export PGOPTIONS="--client-min-messages=warning"
  password=$(printf '%s' "$SPRIGO_TEST_POSTGRES" | tr ';' '\n' | sed -n 's/^Password=//Ip')
  schema="first_run_$$"
  export Storage__ConnectionString="$SPRIGO_TEST_POSTGRES;Search Path=$schema"
  PGPASSWORD="$password" psql "$(printf '%s' "$SPRIGO_TEST_POSTGRES" | tr ';' '\n' | sed -n 's/^Host=/host=/Ip;s/^Port=/port=/Ip;s/^Username=/user=/Ip;s/^Database=/dbname=/Ip' | tr '\n' ' ')" \
    -q -c "CREATE SCHEMA $schema" >/dev/null
  run_server --Storage:Provider=Postgres
  grep -q "Database: PostgreSQL " "$work/server.log" || fail "the log does not name the PostgreSQL database"
  [ -n "$password" ] && grep -qF "$password" "$work/server.log" && fail "the log shows the database password"
  say "PostgreSQL server ready at $url"
  first_admin_calls
  stop_server
  PGPASSWORD="$password" psql "$(printf '%s' "$SPRIGO_TEST_POSTGRES" | tr ';' '\n' | sed -n 's/^Host=/host=/Ip;s/^Port=/port=/Ip;s/^Username=/user=/Ip;s/^Database=/dbname=/Ip' | tr '\n' ' ')" \
    -q -c "DROP SCHEMA $schema CASCADE" >/dev/null
fi
say "first run done in $(( $(date +%s) - start ))s"
