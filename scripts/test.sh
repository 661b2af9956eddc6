#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need when it is missing and we may
# (root with apt-get): a virtual screen for the window tests, and under CI Chromium for the
# browser test and a PostgreSQL server, which is started for the run and stopped afterwards.
set -euo pipefail
cd "$(dirname "$0")/.."

log() { printf '[test] %s\n' "$*"; }
can_install() { [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; }
apt_updated=""
apt_install() {
  can_install || { log "missing $*; install it to run the tests that need it"; return 1; }
  if [ -z "$apt_updated" ]; then apt-get update -qq >/dev/null || true; apt_updated=1; fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null
}

if ! command -v dotnet >/dev/null; then log "the .NET 10 SDK is required (dotnet on PATH)"; exit 1; fi
if ! command -v xvfb-run >/dev/null; then
  log "installing a virtual screen (xvfb)"
  apt_install xvfb xauth libgl1-mesa-dri libglx-mesa0 || true
fi
# The keyring tests start a session bus and GNOME Keyring of their own.
if ! command -v dbus-daemon >/dev/null || ! command -v gnome-keyring-daemon >/dev/null; then
  log "installing a session bus and a keyring (dbus, gnome-keyring)"
  apt_install dbus gnome-keyring || true
fi

# Chromium drives the password-reset page in a browser test; without it that test is skipped.
if ! command -v chromium >/dev/null && [ "${CI:-}" = "true" ]; then
  log "installing Chromium and its WebDriver"
  apt_install chromium chromium-driver || true
fi
command -v chromium >/dev/null || log "no Chromium: the browser test of the password-reset page is skipped"

# Redis: the tests of several server processes sharing ranks, limits and caches start their own
# throwaway redis-server; under CI it is installed when missing.
if ! command -v redis-server >/dev/null && [ "${CI:-}" = "true" ]; then
  log "installing Redis"; apt_install redis-server || true
fi
command -v redis-server >/dev/null || log "no redis-server: the shared-state tests are skipped"

# nginx: the reverse-proxy test puts a real one in front of a server; under CI it is installed when missing.
have_nginx() { command -v nginx >/dev/null || [ -x /usr/sbin/nginx ]; }
if ! have_nginx && [ "${CI:-}" = "true" ]; then
  log "installing nginx"; apt_install nginx-light || true
fi
have_nginx || log "no nginx: the reverse-proxy test is skipped"

# PostgreSQL: the server suite runs a second time against it when a server can be started.
pg_started=""
pg_version=""
pg_created=""
pg_name=""
stop_pg() {
  if [ -n "$pg_created" ]; then
    su postgres -c "psql -q -c 'DROP DATABASE IF EXISTS $pg_name'" >/dev/null 2>&1 || true
    su postgres -c "psql -q -c 'DROP ROLE IF EXISTS $pg_name'" >/dev/null 2>&1 || true
  fi
  if [ -n "$pg_started" ]; then pg_ctlcluster "$pg_version" main stop || true; fi
}
trap stop_pg EXIT
if [ -z "${SPRIGO_TEST_POSTGRES:-}" ]; then
  if ! command -v pg_ctlcluster >/dev/null && [ "${CI:-}" = "true" ]; then
    log "installing PostgreSQL"; apt_install postgresql || true
  fi
  if command -v pg_ctlcluster >/dev/null && [ "$(id -u)" = 0 ]; then
    pg_version=$(ls /etc/postgresql 2>/dev/null | sort -n | tail -1)
    if [ -n "$pg_version" ]; then
      if ! pg_ctlcluster "$pg_version" main status >/dev/null 2>&1; then
        pg_ctlcluster "$pg_version" main start && pg_started=1
        # The server tests run many test servers at once, each with its own pool of connections.
        if [ "$(su postgres -c "psql -Atc 'show max_connections'")" -lt 300 ]; then
          su postgres -c "psql -q -c 'ALTER SYSTEM SET max_connections = 400'" >/dev/null
          pg_ctlcluster "$pg_version" main restart
        fi
      fi
      # Each run has its own role and database, so runs side by side do not drop each other's.
      pg_name="sprigo_test_$$_$(head -c 4 /dev/urandom | od -An -tx1 | tr -d ' \n')"
      pg_password="sprigo-test-$(head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n')"
      su postgres -c "psql -q -c \"CREATE ROLE $pg_name LOGIN CREATEDB PASSWORD '$pg_password'\"" >/dev/null
      su postgres -c "psql -q -c 'CREATE DATABASE $pg_name OWNER $pg_name'" >/dev/null
      pg_created=1
      export SPRIGO_TEST_POSTGRES="Host=127.0.0.1;Port=5432;Username=$pg_name;Password=$pg_password;Database=$pg_name"
      log "PostgreSQL $pg_version ready for the server tests"
    fi
  fi
fi
[ -n "${SPRIGO_TEST_POSTGRES:-}" ] || log "no PostgreSQL server: its server tests are skipped"

export ALSOFT_DRIVERS=null
# Tests never reach the desktop's own keyring: the game under test keeps its secrets in its data folder.
unset DBUS_SESSION_BUS_ADDRESS
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=$(mktemp)
# The fault and abuse suite writes its figures here; they are printed as one line at the end.
export SPRIGO_FAULT_FIGURES=$(mktemp)
status=0
dotnet build SprigoRecycle.sln -c Release -nologo -v q 2>&1 | tail -n 3
dotnet test SprigoRecycle.sln -c Release --no-build -nologo 2>&1 | tee "$out" || status=$?
passed=$(grep -Eo 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
rm -f "$out"
# The HTTP contract (tools/contract-test): Redocly lints docs/openapi.json, then Portman's contract
# and variation tests run through Newman against a real server on SQLite. Needs node 20+ and npm.
contract_figures=""
if command -v node >/dev/null && command -v npm >/dev/null && node -e 'process.exit(+process.versions.node.split(".")[0] < 20 ? 1 : 0)'; then
  export REDOCLY_TELEMETRY=off REDOCLY_SUPPRESS_UPDATE_NOTICE=true
  if (cd tools/contract-test && timeout 300 npm ci --no-audit --no-fund --loglevel=error >/dev/null); then
    if (cd tools/contract-test && timeout 120 npx --no-install redocly lint ../../docs/openapi.json --config redocly.yaml --format=summary 2>&1 | grep -v '[║╔╚]'; exit "${PIPESTATUS[0]}"); then
      passed=$((passed + 1))
    else
      log "Redocly's lint of docs/openapi.json failed"; failed=$((failed + 1)); status=1
    fi
    contract_figures=$(mktemp)
    if SPRIGO_CONTRACT_FIGURES="$contract_figures" SPRIGO_CONTRACT_SECONDS=300 node tools/contract-test/run.mjs; then
      passed=$((passed + 1))
    else
      log "the contract tests failed"; failed=$((failed + 1)); status=1
    fi
  else
    log "npm ci in tools/contract-test failed: the contract lint and tests could not run"; failed=$((failed + 2)); status=1
  fi
else
  log "no node 20+ with npm: the OpenAPI lint and the contract tests are skipped"; skipped=$((skipped + 2))
fi
# The operator's first run, from a fresh checkout of the committed HEAD, counts as one test.
if bash scripts/first-run.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ -s "$SPRIGO_FAULT_FIGURES" ]; then
  echo "Fault suite: $(sort "$SPRIGO_FAULT_FIGURES" | paste -sd ';' - | sed 's/;/; /g')"
fi
rm -f "$SPRIGO_FAULT_FIGURES"
if [ -n "$contract_figures" ] && [ -s "$contract_figures" ]; then cat "$contract_figures"; fi
[ -z "$contract_figures" ] || rm -f "$contract_figures"
exit $status
