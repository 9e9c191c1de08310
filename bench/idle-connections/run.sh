#!/usr/bin/env bash
# Idle connections against the server: a caller holds COUNT connections that never send a byte
# (bench/idle-connections/hold.py) while wrk, from another address, measures the balance read
# (get_score.php, one registered player) and the connectivity check (/generate_204) of everyone
# else. Reports, per scenario: the connections the server holds, its memory, and wrk's answers/s,
# p99 latency and errors. The server is the Release build, standalone, on SQLite in a temporary
# folder, on a free loopback port; its idle timeout is raised for the bench (IDLE, s) so that the
# connections stay for the whole measurement: the point is the server under them, not the timeout.
#
# Scenarios (COUNT = 50000 by default):
#   none       no idle connections: the baseline
#   crowded    COUNT connections from 10 addresses: each address keeps its share (1,000), the
#              rest is closed as soon as accepted
#
#   many       COUNT connections from 100 addresses, each within its share: more than the server
#              may hold where its open-file limit is below COUNT, so it is full, and new
#              connections take the place of the quietest
#
# The callers are five processes of COUNT/5 connections each (a process's open-file limit), from
# source addresses 127.0.1.x of the loopback network. The server gets the open-file limit this
# script can give it (as root, COUNT * 2 + 20000 where the hard limit allows; else the limit as
# it is, and the server lowers its MaxConnections to it and says so in its log).
# Needs: wrk, python3, ss (iproute2).
# Usage: bench/idle-connections/run.sh    env: COUNT=50000 DURATION=10 CONNECTIONS=16 THREADS=2 IDLE=300
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
COUNT=${COUNT:-50000}
DURATION=${DURATION:-10}
CONNECTIONS=${CONNECTIONS:-16}
THREADS=${THREADS:-2}
IDLE=${IDLE:-300}
for tool in wrk python3 curl; do command -v "$tool" >/dev/null || { echo "$tool is not installed"; exit 1; }; done

# The server holds up to COUNT sockets: as many open files as the hard limit allows.
ulimit -Hn $((COUNT * 2 + 20000)) 2>/dev/null || true
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
PROCS=5

WORK=$(mktemp -d /tmp/crispylink-idle.XXXXXX)
SERVER_PID=""
HOLD_PIDS=()
cleanup() {
  for p in "${HOLD_PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  [[ -n "$SERVER_PID" ]] && kill "$SERVER_PID" 2>/dev/null && wait "$SERVER_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release -v q -nologo src/CrispyLink.Server/CrispyLink.Server.csproj >/dev/null
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
URL="http://127.0.0.1:$PORT"
KEY=$(head -c 32 /dev/urandom | base64)
dotnet src/CrispyLink.Server/bin/Release/net10.0/CrispyLink.Server.dll --urls "$URL" --database "$WORK/server.db" \
  --CrispyLink:SessionSigningKey="$KEY" --CrispyLink:AcceptUnsignedRequests=true --CrispyLink:IdleConnectionSeconds="$IDLE" \
  >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do curl -fs "$URL/generate_204" >/dev/null && break; sleep 0.2; done
curl -fs "$URL/server/register.php" -d 'nameComplete=Ana&loginEmail=ana%40example.com&password=01021990&keypix=123.456.789-01&typeCount=1' >/dev/null

rss_mb() { awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$SERVER_PID/status"; }
held() { # connections the server has accepted and still holds, on its port
  ss -Htn state established "( sport = :$PORT )" | wc -l
}
measure() { # $1 label, $2 path, $3 body or ""
  local out
  if [[ -n "$3" ]]; then
    out=$(BODY="$3" USERS=1 wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" -s "$ROOT/bench/server-load/post.lua" "$URL$2" | awk '/^RESULT/ { print $2, $3, $4 }')
  else
    out=$(wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" --latency "$URL$2" | awk '/^ +99%/ { p = $2 } /Requests\/sec/ { r = $2 } /Non-2xx/ { e = $4 } END { sub(/ms$/, "", p); if (p ~ /us$/) { sub(/us$/, "", p); p = p / 1000 } else if (p ~ /[0-9]s$/) { sub(/s$/, "", p); p = p * 1000 } printf "%.0f %.2f %d\n", r, p, e }')
  fi
  read -r rps p99 errors <<<"$out"
  printf "| %-8s | %-21s | %7s | %6s MB | %9s | %8s | %6s |\n" "$1" "$2" "$(held)" "$(rss_mb)" "$rps" "$p99" "${errors:-0}"
}
scenario() { # $1 label, $2 connections, $3 addresses
  if [[ "$2" -gt 0 ]]; then
    for k in $(seq 0 $((PROCS - 1))); do
      python3 "$ROOT/bench/idle-connections/hold.py" 127.0.0.1 "$PORT" $(($2 / PROCS)) $((k * $3 / PROCS)) $(($3 / PROCS)) 3600 >"$WORK/hold-$k.log" 2>&1 &
      HOLD_PIDS+=($!)
    done
    # Until every caller has opened its connections and the server's closing of those over their share is over.
    for k in $(seq 0 $((PROCS - 1))); do
      for _ in $(seq 1 600); do grep -q '^held' "$WORK/hold-$k.log" 2>/dev/null && break; sleep 0.5; done
    done
    sleep 3
  fi
  measure "$1" /generate_204 ""
  measure "$1" /server/get_score.php "email=ana%40example.com"
  if [[ "$2" -gt 0 ]]; then
    local opened=0 held_now=0
    for k in $(seq 0 $((PROCS - 1))); do
      opened=$((opened + $(awk '/^opened/ { print $2; exit }' "$WORK/hold-$k.log")))
      held_now=$((held_now + $(tail -1 "$WORK/hold-$k.log" | awk '{ print $2 }')))
    done
    echo "- $1: $2 connections from $3 addresses; the callers opened $opened, $held_now of them still open at the end" >>"$WORK/notes"
    for p in "${HOLD_PIDS[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done
    HOLD_PIDS=()
    for _ in $(seq 1 100); do [[ $(held) -lt 100 ]] && break; sleep 0.2; done
  fi
}

echo "Server: Release build, SQLite, open-file limit $(ulimit -n); $(nproc) cores; wrk -t$THREADS -c$CONNECTIONS -d${DURATION}s from 127.0.0.1; idle callers from 127.0.1.x"
echo
echo "| scenario | request               | held    | memory    | answers/s | p99 (ms) | errors |"
echo "|----------|-----------------------|---------|-----------|-----------|----------|--------|"
scenario none 0 5
scenario crowded "$COUNT" 10
scenario many "$COUNT" 100
echo
[[ -f "$WORK/notes" ]] && cat "$WORK/notes"
if kill -0 "$SERVER_PID" 2>/dev/null; then echo "server still running"; else echo "SERVER EXITED"; tail -5 "$WORK/server.log"; fi
grep -E "lowered|full|share" "$WORK/server.log" | sed 's/^/server log: /' | cut -c1-200 | sort -u | head -5 || true
echo "error lines in the server log: $(grep -ciE "fail|error|crit" "$WORK/server.log" || true)"
