#!/usr/bin/env bash
# Balance reads of two builds of the server side by side, for changes too small to see in run.sh's
# rounds: a baseline build (a folder holding CrispyLink.Server.dll, e.g. a copy of
# src/CrispyLink.Server/bin/Release/net10.0 taken before the change) against the working tree's
# Release build, each on its own seeded SQLite file, with the bare endpoint, in alternating rounds.
#
# Usage: bench/server-load/ab.sh <baseline folder>
#   env: ROUNDS=6 DURATION=5 CONNECTIONS=64 THREADS=4 USERS=10000
# Needs wrk, php and php-sqlite3 (the seeder).
set -euo pipefail
BASE=$(cd "${1:?baseline folder}" && pwd)
cd "$(dirname "$0")/../.."
ROUNDS=${ROUNDS:-6}; DURATION=${DURATION:-5}; CONNECTIONS=${CONNECTIONS:-64}; THREADS=${THREADS:-4}; USERS=${USERS:-10000}
WORK=$(mktemp -d /tmp/crispylink-ab.XXXXXX)
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$WORK"; }
trap cleanup EXIT

dotnet build -c Release -v q -nologo src/CrispyLink.Server/CrispyLink.Server.csproj >/dev/null
dotnet build -c Release -v q -nologo bench/server-load/bare/Bare.csproj >/dev/null
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
A=$(free_port); B=$(free_port); C=$(free_port)
start() { # $1 dll, $2 port, $3 database
  (cd "$WORK" && exec dotnet "$1" --urls "http://127.0.0.1:$2" --database "$3" --CrispyLink:AcceptUnsignedRequests=true >"$3.log" 2>&1) &
  PIDS+=($!)
  for _ in $(seq 1 200); do curl -s -o /dev/null "http://127.0.0.1:$2/generate_204" && return 0; sleep 0.1; done
  echo "did not start: $1"; cat "$3.log"; exit 1
}
start "$BASE/CrispyLink.Server.dll" "$A" "$WORK/a.db"
start "$PWD/src/CrispyLink.Server/bin/Release/net10.0/CrispyLink.Server.dll" "$B" "$WORK/b.db"
dotnet bench/server-load/bare/bin/Release/net10.0/Bare.dll --urls "http://127.0.0.1:$C" >/dev/null 2>&1 &
PIDS+=($!)
php bench/server-load/seed.php "sqlite:$WORK/a.db" ours "$USERS"
php bench/server-load/seed.php "sqlite:$WORK/b.db" ours "$USERS"

get() { # $1 port, $2 seconds: requests a second
  sleep 1
  BODY='email=carga{u}@example.com' USERS="$USERS" wrk -t"$THREADS" -c"$CONNECTIONS" -d"$2s" -s bench/server-load/post.lua \
    "http://127.0.0.1:$1/server/get_score.php" | awk '/^RESULT/ { print $2 }'
}
get "$A" 3 >/dev/null; get "$B" 3 >/dev/null; get "$C" 3 >/dev/null   # warm-up
ta=0; tb=0; tc=0
for r in $(seq 1 "$ROUNDS"); do
  a=$(get "$A" "$DURATION"); b=$(get "$B" "$DURATION"); c=$(get "$C" "$DURATION")
  ta=$((ta + a)); tb=$((tb + b)); tc=$((tc + c))
  echo "round $r: baseline $a ($((100 * a / c)) % of bare), new $b ($((100 * b / c)) %), bare $c"
done
echo "all rounds: baseline $((100 * ta / tc)) % of bare, new $((100 * tb / tc)) %, new / baseline $((100 * tb / ta)) %"
