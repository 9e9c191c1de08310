#!/usr/bin/env bash
# Load benchmark of the CrispyLink server: get_score.php, submit_score.php and login.php, each for
# DURATION seconds with CONNECTIONS concurrent connections (wrk), against SQLite and PostgreSQL.
# The script builds the server (Release), starts it on a loopback port, seeds USERS players (each
# request picks one at random), runs wrk, prints requests/s and p99 latency per endpoint, and
# stops everything it started.
#
# PostgreSQL: CRISPYLINK_BENCH_POSTGRES="Host=...;Username=...;Database=postgres" names a server
# (a fresh database is created and dropped); otherwise, when run as root on a machine with
# Debian's postgresql package, a throw-away cluster is started in a temporary folder.
#
# Usage: bench/server-load/run.sh [sqlite|postgres|both]   (env: DURATION=10 CONNECTIONS=64 THREADS=4 USERS=64)
set -euo pipefail
cd "$(dirname "$0")/../.."

WHICH=${1:-both}
DURATION=${DURATION:-10}
CONNECTIONS=${CONNECTIONS:-64}
THREADS=${THREADS:-4}
PORT=${PORT:-5090}
USERS=${USERS:-64}
LUA="$PWD/bench/server-load/post.lua"
WORK=$(mktemp -d /tmp/crispylink-load.XXXXXX)
SERVER_PID=""
PG_OWN=""
PG_PORT=55433

cleanup() {
  if [[ -n "$SERVER_PID" ]]; then kill "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true; fi
  if [[ -n "$PG_OWN" ]]; then su postgres -c "$PG_OWN/pg_ctl -D $WORK/pg -m fast stop" >/dev/null 2>&1 || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
echo "Building the server (Release)..."
dotnet build -c Release -v q -nologo src/CrispyLink.Server/CrispyLink.Server.csproj >/dev/null
DLL=src/CrispyLink.Server/bin/Release/net10.0/CrispyLink.Server.dll
BASE="http://127.0.0.1:$PORT"

start_server() { # $1 database, rest: extra settings
  local db=$1; shift
  ASPNETCORE_ENVIRONMENT=Production Logging__LogLevel__Default=Warning \
    dotnet "$DLL" --urls "$BASE" --database "$db" \
      `# one loopback client plays every player: no sessions, no per-address limits` \
      --CrispyLink:AcceptUnsignedRequests=true --CrispyLink:MaxRegistrationsPerClientPerHour=1000000000 \
      --CrispyLink:MaxFailedLoginsPerClientPerWindow=1000000000 --CrispyLink:SessionKeyFile="$WORK/session.key" \
      "$@" >"$WORK/server.log" 2>&1 &
  SERVER_PID=$!
  for _ in $(seq 1 100); do
    if curl -fs "$BASE/generate_204" >/dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  echo "server did not start:"; cat "$WORK/server.log"; exit 1
}

stop_server() {
  kill "$SERVER_PID"; wait "$SERVER_PID" 2>/dev/null || true; SERVER_PID=""
}

seed_users() { # USERS accounts carga1@example.com ... cargaN@example.com
  seq 1 "$USERS" | xargs -P 8 -I{} curl -fs -o /dev/null \
    -d 'nameComplete=Carga Teste&loginEmail=carga{}@example.com&password=01021990&keypix=123.456.789-01&typeCount=1' \
    "$BASE/server/register.php"
  curl -fs -d "email=carga$USERS@example.com" "$BASE/server/get_score.php" | grep -qx 0
}

measure() { # $1 label, $2 endpoint, $3 form body
  local line
  line=$(BODY="$3" USERS="$USERS" wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" -s "$LUA" "$BASE/server/$2" | grep '^RESULT')
  read -r _ rps p99 non2xx total <<<"$line"
  printf '%-10s %-34s %10s %10s %12s\n' "$BACKEND" "$1" "$rps" "$p99" "$non2xx/$total"
}

run_backend() { # $1 database
  local db=$1
  # Credits measured with the limits lifted (every call is a real credit: a write transaction) ...
  start_server "$db" --CrispyLink:MaxCreditsPerWindow=2000000000 --CrispyLink:DailyCreditCap=2000000000
  seed_users
  measure "get_score.php" get_score.php 'email=carga{u}@example.com'
  measure "submit_score.php (credited)" submit_score.php 'email=carga{u}@example.com&score=10'
  measure "login.php (PBKDF2 210k)" login.php 'email=carga{u}@example.com&password=01021990'
  stop_server
  # ... and with the default limit (10 credits a minute per user), where nearly every call is
  # refused with 429 after each user's first ten.
  start_server "$db"
  measure "submit_score.php (rate-limited)" submit_score.php 'email=carga{u}@example.com&score=10'
  stop_server
}

printf '%-10s %-34s %10s %10s %12s\n' backend endpoint 'req/s' 'p99 ms' 'non-2xx/all'

if [[ "$WHICH" == sqlite || "$WHICH" == both ]]; then
  BACKEND=sqlite
  run_backend "$WORK/load.db"
fi

if [[ "$WHICH" == postgres || "$WHICH" == both ]]; then
  BACKEND=postgres
  ADMIN=${CRISPYLINK_BENCH_POSTGRES:-}
  if [[ -z "$ADMIN" ]]; then
    PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
    if [[ -z "$PGBIN" || $(id -u) != 0 ]]; then echo "postgres: skipped (set CRISPYLINK_BENCH_POSTGRES or run as root with postgresql installed)"; exit 0; fi
    mkdir -p "$WORK/pg"; chown postgres "$WORK" "$WORK/pg"
    su postgres -c "$PGBIN/initdb -D $WORK/pg -A trust -U postgres" >/dev/null
    su postgres -c "$PGBIN/pg_ctl -D $WORK/pg -o '-p $PG_PORT -k /tmp -c listen_addresses=127.0.0.1' -l $WORK/pg/log -w start" >/dev/null
    PG_OWN=$PGBIN
    ADMIN="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
  fi
  DBNAME="crispylink_load_$$"
  PSQL_HOST=$(sed -E 's/.*Host=([^;]+).*/\1/' <<<"$ADMIN")
  PSQL_PORT=$(sed -nE 's/.*Port=([0-9]+).*/\1/p' <<<"$ADMIN"); PSQL_PORT=${PSQL_PORT:-5432}
  PSQL_USER=$(sed -nE 's/.*Username=([^;]+).*/\1/p' <<<"$ADMIN"); PSQL_USER=${PSQL_USER:-postgres}
  psql -q -h "$PSQL_HOST" -p "$PSQL_PORT" -U "$PSQL_USER" -d postgres -c "CREATE DATABASE $DBNAME" >/dev/null
  run_backend "$(sed -E "s/Database=[^;]*/Database=$DBNAME/" <<<"$ADMIN")"
  psql -q -h "$PSQL_HOST" -p "$PSQL_PORT" -U "$PSQL_USER" -d postgres -c "DROP DATABASE $DBNAME WITH (FORCE)" >/dev/null
fi
