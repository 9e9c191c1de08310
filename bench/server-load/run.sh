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
# "scaleout" models scaling out on this one machine, each instance as if on a machine of its own:
# PostgreSQL only, credits of USERS random players at the server's defaults and the cluster's
# (synchronous_commit=on). First the unpinned rows above (one instance under CONNECTIONS and twice
# as many, two instances under CONNECTIONS each: everything shares every core). Then the pinned
# sweep: the cluster on its own cores (PG_CPUS), each instance on INSTANCE_CPUS cores of its own
# (the next ones after the cluster's), wrk, pgbench and this script on the rest (WRK_CPUS);
# 1, 2, 3 ... instances (SCALE_INSTANCES), each under CONNECTIONS connections with its own wrk,
# for each CreditConcurrency in SCALE_MODES (a fixed number of credit batches in flight, "shared":
# the pool's count split between the instances alive on the database, or "adaptive"), the modes
# and instance counts interleaved within a round. The instances not measured are stopped, so their
# heartbeats stop too: each point starts once every measured instance's /metrics counts exactly
# the measured instances (the stopped ones aged out, the resumed ones back), and prints what they
# counted. Each point also samples the instances' credit batch limit and instance count from their
# /metrics, and records the load average at its start. Then the cluster's own ceiling for the same work without a
# server in the way: pgbench (CEILING_CLIENTS connections, each one writer) calling the same batch
# function with batches as big as the sweep's servers made them at two instances (or at the most
# of SCALE_INSTANCES without 2; CEILING_BATCH overrides), on the same
# pinned cores, at the same durability. Each point prints the processor use of the servers and the
# cluster, the cluster's wait events and the mean batch (from pg_stat_statements, which this mode
# loads).
#
# Needs (Debian): wrk nginx-light php-fpm php-sqlite3 php-pgsql postgresql (pgbench comes with it),
# util-linux (taskset); run as root (the peer's PHP-FPM and the throw-away PostgreSQL cluster are
# started by this script, in a temporary folder).
#
# Usage: bench/server-load/run.sh [sqlite|postgres|both|scaleout]
#   env: DURATION=8 (s per measurement) ROUNDS=3 CONNECTIONS=64 THREADS=4 USERS=10000 FPM_CHILDREN=32
#        SETTLE=3 (s of quiet before each measurement)
#   scaleout: PG_CPUS=0-5 INSTANCE_CPUS=2 WRK_CPUS=12-14 SCALE_INSTANCES="1 2 3" SCALE_MODES="shared 6 3"
#        CEILING_CLIENTS="3 6 9 12 18" CEILING_BATCH= (credits per pgbench batch, a list; default the
#        mean batch of the sweep's two-instance point for each mode)
#        CEILING_ROUNDS=$ROUNDS (rounds of the ceiling part)
#        COUNT_WAIT=60 (s a point waits at most for its instances to count each other)
#        WRK_THREADS=2 (wrk threads per instance when pinned)
#        SCALE_PARTS="unpinned pinned ceiling" (the parts to run) SHOW_LIMITS= (1: print every limit sample)
#        KEEP_LOGS= (a folder: the servers' logs are copied there at the end)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD

WHICH=${1:-both}
LOAD_START=$(uptime | sed 's/.*load average: //')
DURATION=${DURATION:-8}
ROUNDS=${ROUNDS:-3}
CONNECTIONS=${CONNECTIONS:-64}
THREADS=${THREADS:-4}
USERS=${USERS:-10000}
FPM_CHILDREN=${FPM_CHILDREN:-32}
SETTLE=${SETTLE:-3}
PG_CPUS=${PG_CPUS:-0-5}
INSTANCE_CPUS=${INSTANCE_CPUS:-2}
WRK_CPUS=${WRK_CPUS:-12-14}
SCALE_INSTANCES=${SCALE_INSTANCES:-1 2 3}
SCALE_MODES=${SCALE_MODES:-shared 6 3}
COUNT_WAIT=${COUNT_WAIT:-60}
CEILING_CLIENTS=${CEILING_CLIENTS:-3 6 9 12 18}
CEILING_BATCH=${CEILING_BATCH:-}
CEILING_ROUNDS=${CEILING_ROUNDS:-$ROUNDS}
WRK_THREADS=${WRK_THREADS:-2}
SCALE_PARTS=${SCALE_PARTS:-unpinned pinned ceiling}
ALL_CPUS=0-$(( $(nproc --all) - 1 ))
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
  # KEEP_LOGS=<folder>: the servers' logs are kept there
  if [[ -n "${KEEP_LOGS:-}" ]]; then mkdir -p "$KEEP_LOGS" && cp "$WORK"/ours-*.log "$KEEP_LOGS"/ 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

for tool in wrk nginx php-fpm8.2 php curl python3 taskset; do
  command -v "$tool" >/dev/null || { echo "$tool is not installed (apt-get install wrk nginx-light php-fpm php-sqlite3 php-pgsql postgresql util-linux)"; exit 1; }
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

start_ours() { # $1 port, $2 database, [$3 cores, [$4 CreditConcurrency]]; started from another folder than its own, as an operator would
  local port=$1 db=$2 cpus=${3:-$ALL_CPUS} pool=${4:+--CrispyLink:CreditConcurrency=$4}
  (cd "$WORK" && exec taskset -c "$cpus" setsid dotnet "$DLL" --urls "http://127.0.0.1:$port" --database "$db" \
      --CrispyLink:AcceptUnsignedRequests=true --CrispyLink:SessionSigningKey="$KEY" \
      --CrispyLink:MaxCreditsPerWindow=2000000000 --CrispyLink:DailyCreditCap=2000000000 \
      --CrispyLink:Ads:RequireVerifiedViews=false $pool \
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
  out=$(BODY="$2" USERS="$3" taskset -c "${WRK_PIN:-$ALL_CPUS}" wrk -t"${WRK_T:-$THREADS}" -c"$4" -d"${DURATION}s" -s "$LUA" "$1" | awk '/^RESULT/ { print $2, $3, $4, $5 }')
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
    # backends that ended (a client that disconnected) count in the postmaster's reaped children
    if int(pid) == postmaster: total[1] += (int(f[13]) + int(f[14])) / tick
print(*total, time.time())
PY
}
usage_start() { # $1 name, rest: our servers' ports
  local name=$1; shift
  USAGE_GROUPS=""; for port in "$@"; do USAGE_GROUPS+=" ${SYS_PIDS[$port]}"; done
  ( sleep "$SETTLE"; cpu_by_kind $USAGE_GROUPS >"$WORK/usage-$name.start"; batch_stats >"$WORK/usage-$name.bstart" ) &
  USAGE_START_PID=$!
  if [[ -n "$PGBIN" ]]; then
    ( while :; do
        psql -qAt -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "SELECT COALESCE(wait_event_type || ':' || wait_event, 'running') FROM pg_stat_activity WHERE state = 'active' AND backend_type = 'client backend' AND pid <> pg_backend_pid()" 2>/dev/null
        sleep 0.2
      done >>"$WORK/waits-$name" ) &
    WAITS_PID=$!
  fi
  # the instances' credit batch limits and instance counts, twice a second, one line per sample
  # ("limit count" for each instance)
  cut -d' ' -f1 /proc/loadavg >>"$WORK/load-$name"
  ( while :; do
      for port in "$@"; do
        # an instance that does not answer within 2 s shows as "? ?" (and does not end the sampling)
        curl -s -m 2 "http://127.0.0.1:$port/metrics" | awk '/^crispylink_credit_batch_limit / { l = $2 } /^crispylink_cluster_instances / { c = $2 } END { printf "%s %s ", (l == "" ? "?" : l), (c == "" ? "?" : c) }' || true
      done
      echo
      sleep 0.5
    done >>"$WORK/limits-$name" ) &
  LIMITS_PID=$!
}
usage_end() {
  [[ -n "${WAITS_PID:-}" ]] && { kill "$WAITS_PID" 2>/dev/null; wait "$WAITS_PID" 2>/dev/null || true; WAITS_PID=""; }
  [[ -n "${LIMITS_PID:-}" ]] && { kill "$LIMITS_PID" 2>/dev/null || true; wait "$LIMITS_PID" 2>/dev/null || true; LIMITS_PID=""; }
  # SHOW_LIMITS=1: every sample of the point's limits (instances separated by spaces, samples by |)
  if [[ -n "${SHOW_LIMITS:-}" && -f "$WORK/limits-$1" ]]; then echo "    limit and count of each instance: $(paste -sd'|' "$WORK/limits-$1")" >&2; fi
  wait "$USAGE_START_PID" || true
  read -r d0 p0 w0 t0 <"$WORK/usage-$1.start"
  read -r d1 p1 w1 t1 < <(cpu_by_kind $USAGE_GROUPS)
  read -r b0 r0 <"$WORK/usage-$1.bstart"
  read -r b1 r1 < <(batch_stats)
  # cores in use over the wrk run (the first snapshot is taken as wrk starts, after the quiet),
  # and the mean credits per batch statement (- without pg_stat_statements)
  awk -v d0="$d0" -v d1="$d1" -v p0="$p0" -v p1="$p1" -v w0="$w0" -v w1="$w1" -v t="$(awk -v a="$t0" -v b="$t1" 'BEGIN { print b - a }')" \
    -v b0="$b0" -v b1="$b1" -v r0="$r0" -v r1="$r1" \
    'BEGIN { if (t < 1) t = 1; printf "%.1f %.1f %.1f %s\n", (d1 - d0) / t, (p1 - p0) / t, (w1 - w0) / t, (b0 == "-" || b1 <= b0) ? "-" : sprintf("%.1f", (r1 - r0) / (b1 - b0)) }' >>"$WORK/usage-$1"
}
# Batch statements run and the credits they answered so far ("calls rows"), from pg_stat_statements,
# which counts at each statement's end (no delay as in the cumulative statistics); "- -" without it.
batch_stats() {
  if [[ -n "${PGSS:-}" ]]; then
    psql -qAt -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "SELECT COALESCE(SUM(calls), 0) || ' ' || COALESCE(SUM(rows), 0) FROM pg_stat_statements WHERE query LIKE '%crispylink_credit_batch(%'" 2>/dev/null || echo "- -"
  else echo "- -"; fi
}

GET='email=carga{u}@example.com'
CREDIT='email=carga{u}@example.com&score=10'
BARE_PORT=$(free_port)
[[ "$WHICH" == scaleout ]] || start_bare "$BARE_PORT"
: >"$WORK/results"

# Several instances at once, each under its own wrk: records the sum of their rates, the worst p99,
# the sums of non-2xx and requests. $1 scenario label, $2 connections each, rest: the ports.
run_many() {
  local label=$1 conns=$2; shift 2
  local port pids=() i=0
  for port in "$@"; do
    wrk_run "http://127.0.0.1:$port/server/submit_score.php" "$CREDIT" "$USERS" "$conns" >"$WORK/many-$i" &
    pids+=($!); i=$((i + 1))
  done
  wait "${pids[@]}"
  cat "$WORK"/many-[0-9]* | awk '{ r += $1; if ($2 > p) p = $2; n += $3; q += $4 } END { printf "%.0f %.2f %d %d\n", r, p, n, q }' >"$WORK/manysum"
  rm -f "$WORK"/many-[0-9]*
  record postgres credit_random "$label" $(cat "$WORK/manysum")
}

# One instance under CONNECTIONS and twice as many, two under CONNECTIONS each; nothing pinned.
unpinned_rows() { # $1 our database, $2 the first instance's port
  local ours=$2 second round
  second=$(free_port)
  start_ours "$second" "$1"
  SOLO_PORTS="$ours $second"; solo $SOLO_PORTS
  for round in $(seq 1 "$ROUNDS"); do
    echo "postgres, two instances, round $round of $ROUNDS (load $(cut -d" " -f1 /proc/loadavg))" >&2
    usage_start one "$ours"
    record postgres credit_random one $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
    usage_end one
    usage_start one2x "$ours"
    record postgres credit_random one2x $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" $((CONNECTIONS * 2)))
    usage_end one2x
    usage_start two "$ours" "$second"
    run_many two "$CONNECTIONS" "$ours" "$second"
    usage_end two
  done
  SOLO_PORTS=""
}

# The cluster's processes, running ones and those it starts later (they inherit the postmaster's),
# on the given cores.
pin_cluster() { # $1 cores
  local pm pid
  pm=$(head -1 "$WORK/pg/postmaster.pid")
  for pid in "$pm" $(ps -o pid= --ppid "$pm"); do taskset -a -p -c "$1" "$pid" >/dev/null 2>&1 || true; done
}

# The k-th instance's cores: INSTANCE_CPUS of them, after the cluster's last core.
instance_cpus() { # $1 k, from 1
  local last=${PG_CPUS##*[-,]} first
  first=$((last + 1 + ($1 - 1) * INSTANCE_CPUS))
  echo "$first-$((first + INSTANCE_CPUS - 1))"
}

# Waits until each of the given instances counts exactly $1 instances alive on the database (the
# stopped ones aged out, the resumed ones heard again), at most COUNT_WAIT s; prints what they count.
wait_counts() { # $1 expected count, rest: the ports
  local want=$1 deadline=$((SECONDS + COUNT_WAIT)) port seen ok c
  shift
  while :; do
    seen=""; ok=1
    for port in "$@"; do
      c=$(curl -s -m 2 "http://127.0.0.1:$port/metrics" | awk '/^crispylink_cluster_instances / { print $2 }' || true)
      seen+="${c:-?} "; [[ "${c:-}" == "$want" ]] || ok=0
    done
    if (( ok )) || (( SECONDS >= deadline )); then break; fi
    sleep 0.2
  done
  echo "    instances counted by each measured one: $seen$( (( ok )) || echo "(NOT $want after ${COUNT_WAIT} s)")" >&2
}

# Pinned sweep: for each mode the most instances of SCALE_INSTANCES, the k-th of every mode on
# the same cores; in each round every mode and instance count in turn (the others stopped), so
# the settings are compared at the same moments too.
pinned_sweep() { # $1 our database
  local most=0 k pool round port list need
  for k in $SCALE_INSTANCES; do (( k > most )) && most=$k; done
  need=${PG_CPUS##*[-,]}; need=$((need + most * INSTANCE_CPUS))
  (( need < ${WRK_CPUS%%[-,]*} )) || { echo "$most instances of $INSTANCE_CPUS cores after the cluster's $PG_CPUS reach into WRK_CPUS=$WRK_CPUS"; exit 1; }
  pin_cluster "$PG_CPUS"
  taskset -p -c "$WRK_CPUS" $$ >/dev/null
  WRK_PIN=$WRK_CPUS; WRK_T=$WRK_THREADS
  declare -A ports=()
  for pool in $SCALE_MODES; do
    for k in $(seq 1 "$most"); do
      port=$(free_port); start_ours "$port" "$1" "$(instance_cpus "$k")" "$pool"; ports[$pool]+=" $port"
    done
    # warm-up of the mode's instances at once: JIT, pools, prepared statements
    SOLO_PORTS="${ports[$pool]}"; solo $SOLO_PORTS
    run_many warm "$CONNECTIONS" ${ports[$pool]}
  done
  for round in $(seq 1 "$ROUNDS"); do
    for pool in $SCALE_MODES; do
      for k in $SCALE_INSTANCES; do
        echo "postgres, pinned: $k instance(s) of $INSTANCE_CPUS cores, CreditConcurrency $pool, round $round of $ROUNDS (load $(cut -d" " -f1 /proc/loadavg))" >&2
        read -r -a list <<<"${ports[$pool]}"; list=("${list[@]:0:$k}")
        SOLO_PORTS="${list[*]}"; solo $SOLO_PORTS
        wait_counts "$k" "${list[@]}"
        usage_start "pin-$pool-$k" "${list[@]}"
        run_many "pin-$pool-$k" "$CONNECTIONS" "${list[@]}"
        usage_end "pin-$pool-$k"
      done
    done
  done
  for pool in $SCALE_MODES; do
    for port in ${ports[$pool]}; do
      for pid in ${SYS_PIDS[$port]}; do kill -CONT -- "-$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
      unset "SYS_PIDS[$port]"
    done
  done
  SOLO_PORTS=""; WRK_PIN=""; WRK_T=""
  taskset -p -c "$ALL_CPUS" $$ >/dev/null
  pin_cluster "$ALL_CPUS"
}

# The cluster's ceiling for the same credit work: pgbench connections, each sending one batch
# statement after the other (as a writer does), batches of random seeded players of the mean size
# the servers made, one implicit transaction each, synchronous_commit=on. Our servers are stopped.
cluster_ceiling() {
  local batches=$CEILING_BATCH lo hi clients round out tps lat batch b
  if [[ -z "$batches" ]]; then
    local most=0 k pool
    for k in $SCALE_INSTANCES; do (( k > most )) && most=$k; done
    [[ " $SCALE_INSTANCES " == *" 2 "* ]] && most=2
    for pool in $SCALE_MODES; do
      b=$(awk '$4 != "-" { s += $4; n++ } END { if (n) printf "%.0f", s / n }' "$WORK/usage-pin-$pool-$most" 2>/dev/null || true)
      [[ -n "$b" && " $batches " != *" $b "* ]] && batches+=" $b"
    done
    [[ -n "$batches" ]] || batches=10
  fi
  CEILING_BATCHES=$batches
  read -r lo hi < <(psql -qAt -F ' ' -h 127.0.0.1 -p "$PG_PORT" -U postgres -d ours -c "SELECT MIN(id), MAX(id) FROM users WHERE email LIKE 'carga%'")
  cat >"$WORK/ceiling.sql" <<'SQL'
SELECT c.outcome, c.balance
  FROM (SELECT array_agg(id ORDER BY id) AS ids, (extract(epoch FROM clock_timestamp()) * 1000)::bigint AS now
          FROM (SELECT DISTINCT (:lo::int + floor(random() * (:hi::int - :lo::int + 1)))::int AS id FROM generate_series(1, :batch::int)) r) b,
       LATERAL crispylink_credit_batch(b.ids, array_fill(1, ARRAY[cardinality(b.ids)]), array_fill(10, ARRAY[cardinality(b.ids)]),
         array_fill(b.now, ARRAY[cardinality(b.ids)]), array_fill(60000::bigint, ARRAY[cardinality(b.ids)]),
         array_fill(2000000000, ARRAY[cardinality(b.ids)]), array_fill(2000000000, ARRAY[cardinality(b.ids)])) c;
SQL
  chmod 644 "$WORK/ceiling.sql"
  solo   # every server stopped
  pin_cluster "$PG_CPUS"
  taskset -p -c "$WRK_CPUS" $$ >/dev/null
  for round in $(seq 1 "$CEILING_ROUNDS"); do
    for batch in $batches; do
      for clients in $CEILING_CLIENTS; do
        echo "postgres, the cluster's ceiling: pgbench, $clients connections, batches of $batch, round $round of $CEILING_ROUNDS (load $(cut -d" " -f1 /proc/loadavg))" >&2
        usage_start "ceil-$batch-$clients"
        sleep "$SETTLE"
        out=$("$PGBIN/pgbench" -n -M prepared -h 127.0.0.1 -p "$PG_PORT" -U postgres -c "$clients" -j "$(( clients < 3 ? clients : 3 ))" \
          -T "$DURATION" -D lo="$lo" -D hi="$hi" -D batch="$batch" -f "$WORK/ceiling.sql" ours 2>&1) || true
        usage_end "ceil-$batch-$clients"
        tps=$(awk -F'= ' '/^tps/ { split($2, a, " "); print a[1] }' <<<"$out" | tail -1)
        lat=$(awk -F'= ' '/^latency average/ { split($2, a, " "); print a[1] }' <<<"$out")
        [[ -n "$tps" ]] || { echo "pgbench failed:"; echo "$out"; exit 1; }
        # credits a second: batches a second times the mean batch pg_stat_statements counted
        b=$(tail -1 "$WORK/usage-ceil-$batch-$clients" | awk '{ print $4 }'); [[ $b == - ]] && b=$batch
        record postgres ceiling "ceil-$batch-$clients" "$(awk -v t="$tps" -v b="$b" 'BEGIN { printf "%.0f", t * b }')" "$lat" 0 0 -
      done
    done
  done
  taskset -p -c "$ALL_CPUS" $$ >/dev/null
  pin_cluster "$ALL_CPUS"
}

run_backend() { # $1 backend name, $2 our database, $3 peer DSN, $4 our DSN for the seeder
  local backend=$1 ours peer round
  ours=$(free_port); peer=$(free_port)
  start_ours "$ours" "$2"
  php "$ROOT/bench/server-load/seed.php" "$4" ours "$USERS"
  if [[ "$WHICH" == scaleout ]]; then
    wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS" >/dev/null
    [[ " $SCALE_PARTS " == *" unpinned "* ]] && unpinned_rows "$2" "$ours"
    [[ " $SCALE_PARTS " == *" pinned "* ]] && pinned_sweep "$2"
    [[ " $SCALE_PARTS " == *" ceiling "* ]] && cluster_ceiling
    return 0
  fi
  php "$ROOT/bench/server-load/seed.php" "$3" peer "$USERS"
  start_peer "$peer" "$3"
  # warm-up: JIT, pools, prepared statements
  wrk_run "http://127.0.0.1:$ours/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  wrk_run "http://127.0.0.1:$peer/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  wrk_run "http://127.0.0.1:$BARE_PORT/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS" >/dev/null
  for round in $(seq 1 "$ROUNDS"); do
    echo "$backend, round $round of $ROUNDS (load $(cut -d" " -f1 /proc/loadavg))" >&2
    record "$backend" get_random ours $(wrk_run "http://127.0.0.1:$ours/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" get_random peer $(wrk_run "http://127.0.0.1:$peer/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" get_random bare $(wrk_run "http://127.0.0.1:$BARE_PORT/server/get_score.php" "$GET" "$USERS" "$CONNECTIONS")
    record "$backend" credit_random ours $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
    record "$backend" credit_random peer $(wrk_run "http://127.0.0.1:$peer/server/submit_score.php" "$CREDIT" "$USERS" "$CONNECTIONS")
    record "$backend" credit_hot ours $(wrk_run "http://127.0.0.1:$ours/server/submit_score.php" "$CREDIT" 1 "$CONNECTIONS")
    record "$backend" credit_hot peer $(wrk_run "http://127.0.0.1:$peer/server/submit_score.php" "$CREDIT" 1 "$CONNECTIONS")
  done
  if [[ "$backend" == postgres ]]; then unpinned_rows "$2" "$ours"; fi
  SOLO_PORTS=""
  for pid in "${PIDS[@]:1}"; do kill -CONT -- "-$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  PIDS=("${PIDS[0]}")
  for port in "${!SYS_PIDS[@]}"; do [[ $port == "$BARE_PORT" ]] || unset "SYS_PIDS[$port]"; done
}

if [[ "$WHICH" == sqlite || "$WHICH" == both ]]; then
  run_backend sqlite "$WORK/ours.db" "sqlite:$WORK/peer.db" "sqlite:$WORK/ours.db"
fi

if [[ "$WHICH" == postgres || "$WHICH" == both || "$WHICH" == scaleout ]]; then
  PGDIR=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
  [[ -n "$PGDIR" ]] || { echo "postgresql is not installed (apt-get install postgresql)"; exit 1; }
  [[ "$WHICH" != scaleout || -x "$PGDIR/pgbench" ]] || { echo "pgbench is not installed (apt-get install postgresql)"; exit 1; }
  PG_PORT=$(free_port)
  PG_OPTS="-p $PG_PORT -k $WORK/pg -c listen_addresses=127.0.0.1 -c max_connections=200"
  # pg_stat_statements counts the batch statements (the mean batch of each point)
  if [[ "$WHICH" == scaleout ]]; then PG_OPTS+=" -c shared_preload_libraries=pg_stat_statements"; PGSS=1; fi
  mkdir -p "$WORK/pg"; chown postgres "$WORK/pg"
  su postgres -c "$PGDIR/initdb -D $WORK/pg -A trust -U postgres" >/dev/null
  su postgres -c "$PGDIR/pg_ctl -D $WORK/pg -o '$PG_OPTS' -l $WORK/pg/log -w start" >/dev/null
  PGBIN=$PGDIR
  psql -q -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "CREATE DATABASE ours" -c "CREATE DATABASE peer" >/dev/null
  [[ -n "${PGSS:-}" ]] && psql -q -h 127.0.0.1 -p "$PG_PORT" -U postgres -d postgres -c "CREATE EXTENSION pg_stat_statements" >/dev/null
  run_backend postgres "Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=ours" \
    "pgsql:host=127.0.0.1;port=$PG_PORT;dbname=peer" "pgsql:host=127.0.0.1;port=$PG_PORT;dbname=ours"
fi

# The tables: medians of the rounds; ratio = ours / peer, and ours / bare for the read.
count_cpus() { # $1 a core list such as 0-5 or 0,2-4
  tr ',' '\n' <<<"$1" | awk -F- '{ n += (NF == 2 ? $2 - $1 + 1 : 1) } END { print n }'
}
usage_line() { # $1 usage name: mean processor use over its runs, "servers cluster machine batch"
  awk '{ d += $1; p += $2; w += $3; if ($4 != "-") { b += $4; nb++ } } END { if (NR) printf "%.1f %.1f %.1f %s\n", d / NR, p / NR, w / NR, nb ? sprintf("%.1f", b / nb) : "-" }' "$WORK/usage-$1"
}
limits_line() { # $1 usage name, $2 field (1: limit, 2: instance count): over its samples, "mean (lowest–highest)"
  awk -v f="${2:-1}" '{ for (i = f; i <= NF; i += 2) { if ($i == "?") { q++; continue } s += $i; n++; if (lo == "" || $i + 0 < lo + 0) lo = $i; if ($i + 0 > hi + 0) hi = $i } } END { if (n) printf "%.1f (%s–%s)", s / n, lo, hi; else printf "-"; if (q) printf ", %d samples unanswered", q }' "$WORK/limits-$1" 2>/dev/null || printf -- "-"
}
load_line() { # $1 usage name: the load averages (1 min) at the starts of its runs, "lowest–highest"
  sort -n "$WORK/load-$1" 2>/dev/null | awk '{ v[NR] = $1 } END { if (NR) printf "%s–%s", v[1], v[NR]; else printf "-" }'
}
waits_line() { # $1 usage name: the cluster's busy client backends, the four most seen states
  sort "$WORK/waits-$1" 2>/dev/null | uniq -c | sort -rn | awk '{ n[NR] = $1; e[NR] = $2; t += $1 } END { for (i = 1; i <= NR && i <= 4; i++) printf "%s%s %.0f %%", (i > 1 ? ", " : ""), e[i], 100 * n[i] / t }'
}
echo
echo "Load: at the start $LOAD_START; now $(uptime | sed 's/.*load average: //'), $(nproc --all) cores; wrk -t$THREADS -c$CONNECTIONS, ${DURATION}s x $ROUNDS rounds, $USERS players"
if [[ "$WHICH" != scaleout ]]; then
  echo
  echo "| backend | endpoint | players | ours req/s | ours p99 | PHP peer req/s | PHP peer p99 | ours / peer | bare Kestrel req/s | ours / bare | processor per request, ours / peer / bare |"
  echo "|---|---|---|---|---|---|---|---|---|---|---|"
  for backend in sqlite postgres; do
    grep -q "^$backend get_random " "$WORK/results" || continue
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
fi
if grep -q " two " "$WORK/results"; then
  one=$(pick postgres credit_random one 4); one2=$(pick postgres credit_random one2x 4); two=$(pick postgres credit_random two 4)
  echo
  echo "Unpinned (servers, cluster and wrk share every core of this machine):"
  echo
  echo "| PostgreSQL, submit_score.php, $USERS players | one instance, $CONNECTIONS connections | one instance, $((CONNECTIONS * 2)) | two instances, $CONNECTIONS each | two / one at $CONNECTIONS | two / one at $((CONNECTIONS * 2)) |"
  echo "|---|---|---|---|---|---|"
  echo "| req/s (p99) | $one ($(pick postgres credit_random one 5) ms) | $one2 ($(pick postgres credit_random one2x 5) ms) | $two ($(pick postgres credit_random two 5) ms) | $(awk -v a="$one" -v b="$two" 'BEGIN { printf "%.2fx", b / a }') | $(awk -v a="$one2" -v b="$two" 'BEGIN { printf "%.2fx", b / a }') |"
  for name in one one2x two; do
    [[ -f "$WORK/usage-$name" ]] || continue
    read -r d c w _ < <(usage_line "$name")
    echo
    echo "$name: processor use (mean over the runs) servers $d, cluster $c, whole machine $w cores of $(nproc --all); the cluster's busy client backends: $(waits_line "$name")"
  done
fi
if grep -q " pin-" "$WORK/results"; then
  echo
  echo "Pinned (each instance on $INSTANCE_CPUS cores of its own, the cluster on $PG_CPUS, wrk and pgbench on $WRK_CPUS): credits, $USERS random players, $CONNECTIONS connections per instance"
  for pool in $SCALE_MODES; do
    base=$(pick postgres credit_random "pin-$pool-${SCALE_INSTANCES%% *}" 4)
    echo
    echo "| instances (CreditConcurrency $pool) | credits/s (p99) | per instance | × ${SCALE_INSTANCES%% *} instance(s) | servers' cores (of each instance's $INSTANCE_CPUS) | cluster's cores (of its $(count_cpus "$PG_CPUS")) | whole machine | credits per batch | batch limit, mean (range) | instances counted, mean (range) | load at the start | the cluster's busy client backends |"
    echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
    for k in $SCALE_INSTANCES; do
      r=$(pick postgres credit_random "pin-$pool-$k" 4); p99=$(pick postgres credit_random "pin-$pool-$k" 5)
      read -r d c m b < <(usage_line "pin-$pool-$k")
      echo "| $k | $r ($p99 ms) | $(awk -v r="$r" -v k="$k" 'BEGIN { printf "%.0f", r / k }') | $(awk -v r="$r" -v b="$base" 'BEGIN { printf "%.2fx", r / b }') | $d ($(awk -v d="$d" -v k="$k" 'BEGIN { printf "%.1f", d / k }') each) | $c | $m | $b | $(limits_line "pin-$pool-$k" 1) | $(limits_line "pin-$pool-$k" 2) | $(load_line "pin-$pool-$k") | $(waits_line "pin-$pool-$k") |"
    done
  done
fi
if grep -q " pin-" "$WORK/results"; then
  # Two against one in each round (the points of a round are minutes apart at most), and against
  # one instance of the first mode in SCALE_MODES (the old default when that is 6).
  echo
  for pool in $SCALE_MODES; do
    for k in $SCALE_INSTANCES; do
      [[ $k == "${SCALE_INSTANCES%% *}" ]] && continue
      echo "$pool: $k / ${SCALE_INSTANCES%% *} by round: $(awk -v a="pin-$pool-${SCALE_INSTANCES%% *}" -v b="pin-$pool-$k" '$3 == a { x[++n] = $4 } $3 == b { y[++m] = $4 } END { for (i = 1; i <= n && i <= m; i++) printf "%.2fx ", y[i] / x[i] }' "$WORK/results"); medians $(awk -v a="$(pick postgres credit_random "pin-$pool-${SCALE_INSTANCES%% *}" 4)" -v b="$(pick postgres credit_random "pin-$pool-$k" 4)" 'BEGIN { printf "%.2fx", b / a }')"
    done
  done
  for pool in $SCALE_MODES; do
    for other in $SCALE_MODES; do
      [[ $pool == "$other" ]] && continue
      echo "$pool against $other, each instance count: $(for k in $SCALE_INSTANCES; do awk -v a="$(pick postgres credit_random "pin-$other-$k" 4)" -v b="$(pick postgres credit_random "pin-$pool-$k" 4)" -v k="$k" 'BEGIN { printf "%s: %.2fx  ", k, b / a }'; done)"
    done
  done
fi
if grep -q " ceiling " "$WORK/results"; then
  echo
  echo "The cluster alone on $PG_CPUS (pgbench on $WRK_CPUS, no server): the batch function on random players, one implicit transaction each, synchronous_commit=on"
  echo
  echo "| credits per batch (asked; counted) | pgbench connections | credits/s (mean latency of a batch) | cluster's cores (of its $(count_cpus "$PG_CPUS")) | the cluster's busy client backends |"
  echo "|---|---|---|---|---|"
  for batch in $CEILING_BATCHES; do
    for clients in $CEILING_CLIENTS; do
      read -r _ c _ b < <(usage_line "ceil-$batch-$clients")
      echo "| $batch; $b | $clients | $(pick postgres ceiling "ceil-$batch-$clients" 4) ($(pick postgres ceiling "ceil-$batch-$clients" 5) ms) | $c | $(waits_line "ceil-$batch-$clients") |"
    done
  done
fi
