#!/usr/bin/env bash
# Rewarded views and fraud signals, measured:
#  1. Credits per second of submit_score.php alone, and while a flood of /ads/v1/load runs beside
#     them from one address (FLOOD connections, as fast as the server answers); the ratio. Credits
#     run with the limits lifted and without the verified-view check (every call a real credit, a
#     write), with AcceptUnsignedRequests (one wrk plays USERS players, so no sessions); the flood
#     asks for banners, as a script that floods loads does. Alternating rounds, the median reported.
#  2. On PostgreSQL, the most connections the server held (pg_stat_activity, sampled every 0.1 s)
#     during the rounds, against its DatabasePoolSize.
#  3. The simulated population (the test PopulationTests) with HONEST honest players on SQLite:
#     the share of farm and honest withdrawals held, what the old script earned.
#
# Needs (Debian): wrk, postgresql (for postgres); run as root (the throw-away cluster).
# Usage: bench/ads-flood/run.sh [sqlite|postgres|both]
#   env: DURATION=6 ROUNDS=3 CONNECTIONS=16 FLOOD=64 USERS=200 POOL=20 HONEST=1000
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
WHICH=${1:-both}
DURATION=${DURATION:-6}
ROUNDS=${ROUNDS:-3}
CONNECTIONS=${CONNECTIONS:-16}
FLOOD=${FLOOD:-64}
USERS=${USERS:-200}
POOL=${POOL:-20}
HONEST=${HONEST:-1000}
LUA="$ROOT/bench/server-load/post.lua"
WORK=$(mktemp -d /tmp/crispylink-adflood.XXXXXX)
chmod 755 "$WORK"
PIDS=()
PGBIN=""

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
  if [[ -n "$PGBIN" ]]; then su postgres -c "$PGBIN/pg_ctl -D $WORK/pg -m fast stop" >/dev/null 2>&1 || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release src/CrispyLink.Server -v q -nologo >/dev/null
SERVER="$ROOT/src/CrispyLink.Server/bin/Release/net10.0/CrispyLink.Server.dll"

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

run_engine() {
  local engine=$1 db=$2 pgport=${3:-}
  local port; port=$(free_port)
  dotnet "$SERVER" --urls "http://127.0.0.1:$port" --database "$db" \
    --CrispyLink:AcceptUnsignedRequests=true --CrispyLink:Ads:RequireVerifiedViews=false \
    --CrispyLink:MaxCreditsPerWindow=100000000 --CrispyLink:DailyCreditCap=2000000000 \
    --CrispyLink:MaxRegistrationsPerClientPerHour=100000000 --CrispyLink:PasswordHashIterations=100000 \
    --CrispyLink:DatabasePoolSize="$POOL" --CrispyLink:SessionKeyFile="$WORK/$engine.key" >"$WORK/$engine.log" 2>&1 &
  PIDS+=($!)
  local base="http://127.0.0.1:$port"
  for _ in $(seq 1 100); do curl -fs "$base/" >/dev/null 2>&1 && break; sleep 0.2; done
  seq 1 "$USERS" | xargs -P 8 -I{} curl -fs -o /dev/null "$base/server/register.php" \
    --data "nameComplete=Jogador+{}&loginEmail=u{}%40bench.test&password=01021990&keypix=123.456.789-01&typeCount=1"

  local most=0 sampler=""
  if [[ -n "$pgport" ]]; then
    local dbname; dbname=$(sed -E 's/.*Database=([^;]+).*/\1/' <<<"$db")
    ( while true; do
        psql -h 127.0.0.1 -p "$pgport" -U postgres -d postgres -Atc "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = '$dbname'" 2>/dev/null
        sleep 0.1
      done ) >"$WORK/$engine.conns" &
    sampler=$!
  fi

  local alone=() flooded=() floods=()
  for r in $(seq 1 "$ROUNDS"); do
    sleep 1
    alone+=($(BODY="email=u{u}%40bench.test&score=10" USERS=$USERS wrk -t2 -c"$CONNECTIONS" -d"${DURATION}s" -s "$LUA" "$base/server/submit_score.php" | awk '/^RESULT/ {print $2}'))
    sleep 1
    BODY="sdk=network&format=banner&ad_unit_id=flood&keywords=" USERS=1 wrk -t2 -c"$FLOOD" -d"$((DURATION + 3))s" -s "$LUA" "$base/ads/v1/load" >"$WORK/flood.out" &
    local flood=$!
    sleep 2
    flooded+=($(BODY="email=u{u}%40bench.test&score=10" USERS=$USERS wrk -t2 -c"$CONNECTIONS" -d"${DURATION}s" -s "$LUA" "$base/server/submit_score.php" | awk '/^RESULT/ {print $2}'))
    wait "$flood"
    floods+=("$(awk '/^RESULT/ {printf "%s loads/s, %s refused", $2, $4}' "$WORK/flood.out")")
  done
  if [[ -n "$sampler" ]]; then kill "$sampler" 2>/dev/null || true; wait "$sampler" 2>/dev/null || true; most=$(sort -n "$WORK/$engine.conns" | tail -1); fi

  local a f
  a=$(printf '%s\n' "${alone[@]}" | median)
  f=$(printf '%s\n' "${flooded[@]}" | median)
  echo "$engine: credits/s alone ${alone[*]} (median $a); during the flood ${flooded[*]} (median $f); ratio $(awk -v a="$a" -v f="$f" 'BEGIN {printf "%.2f", f / a}')"
  echo "$engine: flood rounds: ${floods[*]}"
  [[ -n "$pgport" ]] && echo "$engine: most connections held $most (DatabasePoolSize $POOL)"
  kill "${PIDS[-1]}" 2>/dev/null || true
}

if [[ $WHICH == sqlite || $WHICH == both ]]; then
  run_engine sqlite "$WORK/server.db"
fi

if [[ $WHICH == postgres || $WHICH == both ]]; then
  PGBIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  PGPORT=$(free_port)
  mkdir -p "$WORK/pg" && chown postgres "$WORK/pg"
  su postgres -c "$PGBIN/initdb -D $WORK/pg -A trust -U postgres" >/dev/null
  su postgres -c "$PGBIN/pg_ctl -D $WORK/pg -o '-p $PGPORT -k $WORK/pg -c listen_addresses=127.0.0.1 -c max_connections=200' -l $WORK/pg/server.log -w start" >/dev/null
  psql -h 127.0.0.1 -p "$PGPORT" -U postgres -d postgres -qc "CREATE DATABASE bench" >/dev/null
  run_engine postgres "Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=bench" "$PGPORT"
fi

echo "population ($HONEST honest players, SQLite):"
CRISPYLINK_POPULATION_HONEST=$HONEST dotnet test tests/CrispyLink.Server.Tests -nologo --filter "FullyQualifiedName~PopulationTestsSqlite" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "withdrawals|Passed |Failed " | sed 's/^ */  /'
