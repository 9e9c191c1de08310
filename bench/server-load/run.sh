#!/usr/bin/env bash
# Side-by-side load benchmark of the CrispyLink server's balance endpoints against a PHP peer
# (the same endpoints as plain PHP pages, bench/server-load/peer/, on PHP-FPM behind nginx, PDO on
# the same database engine) and a bare Kestrel endpoint (bench/server-load/bare/: reads the form,
# answers "0"), all started by this script on loopback ports and measured in the same run with wrk.
#
# Scenarios, each ROUNDS times, the systems interleaved within a round (ours, peer, bare), the
# median of the rounds reported:
#   get_score.php     USERS players, each request for a random one
#   submit_score.php  USERS players at random, and one hot player (every request for the same one)
# Credits are measured with the limits lifted (every call is a real credit, a write), on both
# sides, and without the verified-view check of rewarded ads (the peer has none); the server runs
# with AcceptUnsignedRequests (one loopback client plays every player, so no sessions: the token
# check itself is a few microseconds of HMAC).
# On PostgreSQL a second server instance on the same database (shared signing key) shows what two
# instances do against one: one instance under CONNECTIONS and under twice as many (whether more
# load alone would raise it), and two instances under CONNECTIONS each, each loaded by its own wrk;
# meanwhile the processor time of the servers, of the cluster and of the whole machine (wrk and
# whatever else runs on it), and the cluster's wait events
# (sampled from pg_stat_activity), show what bounds them.
#
# Needs (Debian): wrk nginx-light php-fpm php-sqlite3 php-pgsql postgresql; run as root (the peer's
# PHP-FPM and the throw-away PostgreSQL cluster are started by this script, in a temporary folder).
#
# Usage: bench/server-load/run.sh [sqlite|postgres|both]
#   env: DURATION=8 (s per measurement) ROUNDS=3 CONNECTIONS=64 THREADS=4 USERS=10000 FPM_CHILDREN=32
#        SETTLE=3 (s of quiet before each measurement)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD

WHICH=${1:-both}
DURATION=${DURATION:-8}
ROUNDS=${ROUNDS:-3}
CONNECTIONS=${CONNECTIONS:-64}
THREADS=${THREADS:-4}
USERS=${USERS:-10000}
FPM_CHILDREN=${FPM_CHILDREN:-32}
SETTLE=${SETTLE:-3}
LUA="$ROOT/bench/server-load/post.lua"
PEER="$ROOT/bench/server-load/peer"
WORK=$(mktemp -d /tmp/crispylink-load.XXXXXX)
chmod 755 "$WORK"
PIDS=()
# Each system (ours, the peer, bare) runs in a process group of its own; while one is measured the
# others are stopped (SIGSTOP), so nothing one of them still does (the peer's PHP-FPM works off
# its backlog, a server's timers) runs into another's measurement. Port -> its process groups.
declare -A SYS_PIDS=()
PGBIN=""

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

cleanup() {
  for pid in "${PIDS[@]}"; do kill -CONT -- "-$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; done
  for pid in "${PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
  if [[ -n "$PGBIN" ]]; then su postgres -c "$PGBIN/pg_ctl -D $WORK/pg -m fast stop" >/dev/null 2>&1 || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

for tool in wrk nginx php-fpm8.2 php curl python3; do
  command -v "$tool" >/dev/null || { echo "$tool is not installed (apt-get install wrk nginx-light php-fpm php-sqlite3 php-pgsql postgresql)"; exit 1; }
done
[[ $(id -u) == 0 ]] || { echo "run as root: the peer's PHP-FPM and the PostgreSQL cluster are started by the script"; exit 1; }

echo "Building the server and the bare endpoint (Release)..." >&2
dotnet build -c Release -v q -nologo src/CrispyLink.Server/CrispyLink.Server.csproj >/dev/null
dotnet build -c Release -v q -nologo bench/server-load/bare/Bare.csproj >/dev/null
DLL=$ROOT/src/CrispyLink.Server/bin/Release/net10.0/CrispyLink.Server.dll
BARE=$ROOT/bench/server-load/bare/bin/Release/net10.0/Bare.dll
KEY=$(head -c 32 /dev/urandom | base64)

wait_http() { # $1 url, $2 log
  for _ in $(seq 1 200); do
    if curl -s -o /dev/null "$1"; then return 0; fi
    sleep 0.1
  done
  echo "did not start: $1"; cat "$2"; exit 1
}

start_ours() { # $1 port, $2 database; started from another folder than its own, as an operator would
  local port=$1 db=$2
  (cd "$WORK" && exec setsid dotnet "$DLL" --urls "http://127.0.0.1:$port" --database "$db" \
      --CrispyLink:AcceptUnsignedRequests=true --CrispyLink:SessionSigningKey="$KEY" \
      --CrispyLink:MaxCreditsPerWindow=2000000000 --CrispyLink:DailyCreditCap=2000000000 \
      --CrispyLink:Ads:RequireVerifiedViews=false \
      >"$WORK/ours-$port.log" 2>&1) &
  PIDS+=($!)
  SYS_PIDS[$port]=$!
  wait_http "http://127.0.0.1:$port/generate_204" "$WORK/ours-$port.log"
}

start_bare() { # $1 port
  setsid dotnet "$BARE" --urls "http://127.0.0.1:$1" >"$WORK/bare.log" 2>&1 &
  PIDS+=($!)
  SYS_PIDS[$1]=$!
  wait_http "http://127.0.0.1:$1/" "$WORK/bare.log"
}

start_peer() { # $1 port, $2 PDO DSN
  local port=$1 dsn=$2 fpm
  fpm=$WORK/peer-$port/fpm.sock
  mkdir -p "$WORK/peer-$port"
  cat >"$WORK/peer-$port/fpm.conf" <<EOF
[global]
error_log = $WORK/peer-$port/fpm.log
daemonize = no
[peer]
user = root
listen = $fpm
listen.backlog = 4096
pm = static
pm.max_children = $FPM_CHILDREN
env[PEER_DSN] = "$dsn"
env[PEER_MAX_PER_MINUTE] = 2000000000
env[PEER_DAILY_CAP] = 2000000000
EOF
  cat >"$WORK/peer-$port/nginx.conf" <<EOF
user root;
worker_processes auto;
daemon off;
pid $WORK/peer-$port/nginx.pid;
error_log $WORK/peer-$port/nginx-error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $WORK/peer-$port/body;
  fastcgi_temp_path $WORK/peer-$port/fastcgi;
  # The usual Debian set-up: FastCGI over a unix socket, a connection per request. (Kept FastCGI
  # connections tie a PHP child to one nginx connection: with more kept connections than children
  # the others wait in the backlog and the peer stalls.)
  upstream fpm { server unix:$fpm; }
  server {
    listen 127.0.0.1:$port;
    location ~ ^/server/([a-z_]+\.php)\$ {
      include /etc/nginx/fastcgi_params;
      fastcgi_param SCRIPT_FILENAME $PEER/\$1;
      fastcgi_pass fpm;
    }
    location / { return 204; }
  }
}
EOF
  setsid php-fpm8.2 -R -F -y "$WORK/peer-$port/fpm.conf" >"$WORK/peer-$port/fpm.out" 2>&1 &
  PIDS+=($!)
  SYS_PIDS[$port]=$!
  setsid nginx -c "$WORK/peer-$port/nginx.conf" -p "$WORK/peer-$port" >"$WORK/peer-$port/nginx.out" 2>&1 &
  PIDS+=($!)
  SYS_PIDS[$port]+=" $!"
  wait_http "http://127.0.0.1:$port/" "$WORK/peer-$port/nginx-error.log"
}

# One wrk run: prints "req/s p99_ms non2xx requests". It starts SETTLE seconds after the one
# before, so what a system still has queued when its run ends (the peer's PHP-FPM works off its
# backlog for up to a second) is done before the next system is measured.
# The fifth figure is the processor time the system spent per request (microseconds): its own
# processes and, on PostgreSQL, the cluster's; a cost that holds better than a rate on a machine
# shared with other work (two runs at once, as for two instances, each count the cluster's whole).
wrk_run() { # $1 url, $2 body template, $3 users, $4 connections
  local port=${1#http://127.0.0.1:}; port=${port%%/*}
  if [[ -z "${SOLO_PORTS:-}" ]]; then solo "$port"; fi
  sleep "$SETTLE"
  local c0 c1 out
  c0=$(cpu_by_kind ${SYS_PIDS[$port]})
  out=$(BODY="$2" USERS="$3" wrk -t"$THREADS" -c"$4" -d"${DURATION}s" -s "$LUA" "$1" | awk '/^RESULT/ { print $2, $3, $4, $5 }')
  c1=$(cpu_by_kind ${SYS_PIDS[$port]})
  echo "$out" "$(awk -v a="$c0" -v b="$c1" -v r="${out##* }" 'BEGIN { split(a, x, " "); split(b, y, " "); if (r < 1) r = 1; printf "%.0f", 1e6 * (y[1] + y[2] - x[1] - x[2]) / r }')"
}

# Lets the systems on the given ports run and stops every other one.
solo() {
  local port pid keep p
  for port in "${!SYS_PIDS[@]}"; do
    keep=0; for p in "$@"; do [[ $p == "$port" ]] && keep=1; done
    for pid in ${SYS_PIDS[$port]}; do
      if (( keep )); then kill -CONT -- "-$pid" 2>/dev/null || true; else kill -STOP -- "-$pid" 2>/dev/null || true; fi
    done
  done
}

# Results: one line per measurement in $WORK/results: backend scenario system rps p99 non2xx requests
record() { # $1 backend, $2 scenario, $3 system, rest: wrk_run output
  echo "$1 $2 $3 $4 $5 $6 $7 ${8:--}" >>"$WORK/results"
  printf '  %-9s %-22s %-14s %9s req/s  p99 %7s ms  non-2xx %s/%s  cpu %s us/req\n' "$1" "$2" "$3" "$4" "$5" "$6" "$7" "${8:--}" >&2
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)]; else print "-" }'; }
pick() { # $1 backend, $2 scenario, $3 system, $4 field (4 rps, 5 p99): the median of the rounds
  awk -v b="$1" -v s="$2" -v y="$3" -v f="$4" '$1 == b && $2 == s && $3 == y { print $f }' "$WORK/results" | median
}

# Processor time (seconds) of our servers, the cluster and the whole machine, and the
# cluster's wait events, over one measurement: usage_start <name> before, usage_end <name> after;
# the figures go to $WORK/usage-<name> as "cores_ours cores_cluster cores_machine" per run, the wait
# events (one sample each 0.2 s of every active client backend) to $WORK/waits-<name>.
cpu_by_kind() { # $@ our servers' process groups; prints "ours cluster machine time" in seconds
  python3 - "$WORK/pg/postmaster.pid" "$@" <<'PY'
import os, sys, time
tick = os.sysconf("SC_CLK_TCK")
try: postmaster = int(open(sys.argv[1]).readline())
except (OSError, ValueError): postmaster = -1
ours = {int(g) for g in sys.argv[2:]}
total = [0.0, 0.0, 0.0]
# the whole machine's busy time (every core, everyone's work: wrk's, and the other work beside us)
cpu = [int(x) for x in open("/proc/stat").readline().split()[1:]]
total[2] = (sum(cpu[:8]) - cpu[3] - cpu[4]) / tick  # guest time is counted in user already
for pid in filter(str.isdigit, os.listdir("/proc")):
    try: stat = open(f"/proc/{pid}/stat").read()
    except OSError: continue
    comm = stat[stat.index("(") + 1:stat.rindex(")")]
    f = stat[stat.rindex(")") + 2:].split()
    ppid, pgid, cpu = int(f[1]), int(f[2]), (int(f[11]) + int(f[12])) / tick
    if pgid in ours: total[0] += cpu
    elif postmaster in (int(pid), ppid): total[1] += cpu
print(*total, time.time())
PY
}
usage_start() { # $1 name, rest: our servers' ports
  local name=$1; shift
  USAGE_GROUPS=""; for port in "$@"; do USAGE_GROUPS+=" ${SYS_PIDS[$port]}"; done
  ( sleep "$SETTLE"; cpu_by_kind $USAGE_GROUPS >"$WORK/usage-$name.start" ) &
  if [[ -n "$PGBIN" ]]; then
    ( while :; do
        psql -qAt -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "SELECT COALESCE(wait_event_type || ':' || wait_event, 'running') FROM pg_stat_activity WHERE state = 'active' AND backend_type = 'client backend' AND pid <> pg_backend_pid()" 2>/dev/null
        sleep 0.2
      done >>"$WORK/waits-$name" ) &
    WAITS_PID=$!
  fi
}
usage_end() {
  [[ -n "${WAITS_PID:-}" ]] && { kill "$WAITS_PID" 2>/dev/null; wait "$WAITS_PID" 2>/dev/null || true; WAITS_PID=""; }
  read -r d0 p0 w0 t0 <"$WORK/usage-$1.start"
  read -r d1 p1 w1 t1 < <(cpu_by_kind $USAGE_GROUPS)
  # cores in use over the wrk run (the first snapshot is taken as wrk starts, after the quiet)
  awk -v d0="$d0" -v d1="$d1" -v p0="$p0" -v p1="$p1" -v w0="$w0" -v w1="$w1" -v t="$(awk -v a="$t0" -v b="$t1" 'BEGIN { print b - a }')" \
    'BEGIN { if (t < 1) t = 1; printf "%.1f %.1f %.1f\n", (d1 - d0) / t, (p1 - p0) / t, (w1 - w0) / t }' >>"$WORK/usage-$1"
}

GET='email=carga{u}@example.com'
CREDIT='email=carga{u}@example.com&score=10'
BARE_PORT=$(free_port)
start_bare "$BARE_PORT"
: >"$WORK/results"

run_backend() { # $1 backend name, $2 our database, $3 peer DSN, $4 our DSN for the seeder
  local backend=$1 ours peer second round
  ours=$(free_port); peer=$(free_port)
  start_ours "$ours" "$2"
  php "$ROOT/bench/server-load/seed.php" "$4" ours "$USERS"
  php "$ROOT/bench/server-load/seed.php" "$3" peer "$USERS"
  start_peer "$peer" "$3"
  # warm-up: JIT, pools, prepared statements
  wrk_run "http://127.0.0.1:$ours/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  wrk_run "http://127.0.0.1:$peer/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  wrk_run "http://127.0.0.1:$BARE_PORT/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  for round in $(seq 1 "$ROUNDS"); do
    echo "$backend, round $round of $ROUNDS" >&2
    record "$backend" get_random ours $(wrk_run "http://127.0.0.1:$ours/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" get_random peer $(wrk_run "http://127.0.0.1:$peer/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" get_random bare $(wrk_run "http://127.0.0.1:$BARE_PORT/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" credit_random ours $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
    record "$backend" credit_random peer $(wrk_run "http://127.0.0.1:$peer/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
    record "$backend" credit_hot ours $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" 1 "$CONNECTIONS")
    record "$backend" credit_hot peer $(wrk_run "http://127.0.0.1:$peer/server/submit_score.php" "$CREDIT" 1 "$CONNECTIONS")
  done
  if [[ "$backend" == postgres ]]; then
    second=$(free_port)
    start_ours "$second" "$2"
    SOLO_PORTS="$ours $second"; solo $SOLO_PORTS
    for round in $(seq 1 "$ROUNDS"); do
      echo "$backend, two instances, round $round of $ROUNDS" >&2
      usage_start one "$ours"
      record "$backend" credit_random one $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
      usage_end one
      usage_start one2x "$ours"
      record "$backend" credit_random one2x $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" $((CONNECTIONS * 2)))
      usage_end one2x
      usage_start two "$ours" "$second"
      wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS" >"$WORK/two-a" &
      local a=$!
      wrk_run "http://127.0.0.1:$second/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS" >"$WORK/two-b"
      wait "$a"
      usage_end two
      read -r ra pa na qa _ <"$WORK/two-a"; read -r rb pb nb qb _ <"$WORK/two-b"
      record "$backend" credit_random two "$((${ra%.*} + ${rb%.*}))" "$(printf '%s\n%s\n' "$pa" "$pb" | sort -n | tail -1)" "$((na + nb))" "$((qa + qb))"
    done
  fi
  SOLO_PORTS=""
  for pid in "${PIDS[@]:1}"; do kill -CONT -- "-$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  PIDS=("${PIDS[0]}")
  for port in "${!SYS_PIDS[@]}"; do [[ $port == "$BARE_PORT" ]] || unset "SYS_PIDS[$port]"; done
}

if [[ "$WHICH" == sqlite || "$WHICH" == both ]]; then
  run_backend sqlite "$WORK/ours.db" "sqlite:$WORK/peer.db" "sqlite:$WORK/ours.db"
fi

if [[ "$WHICH" == postgres || "$WHICH" == both ]]; then
  PGDIR=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
  [[ -n "$PGDIR" ]] || { echo "postgresql is not installed"; exit 1; }
  PG_PORT=$(free_port)
  mkdir -p "$WORK/pg"; chown postgres "$WORK/pg"
  su postgres -c "$PGDIR/initdb -D $WORK/pg -A trust -U postgres" >/dev/null
  su postgres -c "$PGDIR/pg_ctl -D $WORK/pg -o '-p $PG_PORT -k $WORK/pg -c listen_addresses=127.0.0.1 -c max_connections=200' -l $WORK/pg/log -w start" >/dev/null
  PGBIN=$PGDIR
  psql -q -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "CREATE DATABASE ours" -c "CREATE DATABASE peer" >/dev/null
  run_backend postgres "Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=ours" \
    "pgsql:host=127.0.0.1;port=$PG_PORT;dbname=peer" "pgsql:host=127.0.0.1;port=$PG_PORT;dbname=ours"
fi

# The table: medians of the rounds; ratio = ours / peer, and ours / bare for the read.
echo
echo "Load: $(uptime | sed 's/.*load average/load average/'), $(nproc) cores; wrk -t$THREADS -c$CONNECTIONS, ${DURATION}s x $ROUNDS rounds, $USERS players"
echo
echo "| backend | endpoint | players | ours req/s | ours p99 | PHP peer req/s | PHP peer p99 | ours / peer | bare Kestrel req/s | ours / bare | processor per request, ours / peer / bare |"
echo "|---|---|---|---|---|---|---|---|---|---|---|"
for backend in sqlite postgres; do
  grep -q "^$backend " "$WORK/results" || continue
  for scenario in get_random credit_random credit_hot; do
    o=$(pick $backend $scenario ours 4); op=$(pick $backend $scenario ours 5)
    p=$(pick $backend $scenario peer 4); pp=$(pick $backend $scenario peer 5)
    case $scenario in
      get_random) ep=get_score.php; players="$USERS, random" ;;
      credit_random) ep=submit_score.php; players="$USERS, random" ;;
      credit_hot) ep=submit_score.php; players="1 (hot)" ;;
    esac
    oc=$(pick $backend $scenario ours 8); pc=$(pick $backend $scenario peer 8); bc="–"
    if [[ $scenario == get_random ]]; then
      b=$(pick $backend $scenario bare 4); bc="$(pick $backend $scenario bare 8) µs"
      rb=$(awk -v o="$o" -v b="$b" 'BEGIN { printf "%.0f %%", 100 * o / b }')
    else b="–"; rb="–"; fi
    rp=$(awk -v o="$o" -v p="$p" 'BEGIN { printf "%.1fx", o / p }')
    echo "| $backend | $ep | $players | $o | $op ms | $p | $pp ms | $rp | $b | $rb | $oc µs / $pc µs / $bc |"
  done
done
if grep -q " two " "$WORK/results"; then
  one=$(pick postgres credit_random one 4); one2=$(pick postgres credit_random one2x 4); two=$(pick postgres credit_random two 4)
  echo
  echo "| PostgreSQL, submit_score.php, $USERS players | one instance, $CONNECTIONS connections | one instance, $((CONNECTIONS * 2)) | two instances, $CONNECTIONS each | two / one at $((CONNECTIONS * 2)) |"
  echo "|---|---|---|---|---|"
  echo "| req/s (p99) | $one ($(pick postgres credit_random one 5) ms) | $one2 ($(pick postgres credit_random one2x 5) ms) | $two ($(pick postgres credit_random two 5) ms) | $(awk -v a="$one2" -v b="$two" 'BEGIN { printf "%.2fx", b / a }') |"
  for name in one one2x two; do
    [[ -f "$WORK/usage-$name" ]] || continue
    u=$(awk '{ d += $1; p += $2; w += $3 } END { printf "servers %.1f, cluster %.1f, whole machine %.1f cores", d / NR, p / NR, w / NR }' "$WORK/usage-$name")
    waits=$(sort "$WORK/waits-$name" | uniq -c | sort -rn | awk '{ n[NR] = $1; e[NR] = $2; t += $1 } END { for (i = 1; i <= NR && i <= 4; i++) printf "%s%s %.0f %%", (i > 1 ? ", " : ""), e[i], 100 * n[i] / t }')
    echo
    echo "$name: processor use (mean over the runs) $u of $(nproc); the cluster's busy client backends: $waits"
  done
fi
