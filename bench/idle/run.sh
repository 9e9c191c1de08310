#!/usr/bin/env bash
# Idle cost of the hub: processor time of the app and every process it started (the browser of
# its web view) while nobody touches it, against an empty raylib window drawing 60 frames a second
# (bench/startup/EmptyWindow: the app's window size and flags), measured side by side in one run.
#
#   bench/idle/run.sh [rounds] [seconds]    CPU: rounds (default 3) of seconds (default 30) per state, medians
#   bench/idle/run.sh memory [minutes]      resident memory at rest: after 1 minute and every 5 until minutes (default 60)
#   IDLE_WARMUP=s (default 20): seconds at rest before the first measurement
#   IDLE_SETTLE=s: also measure at rest and under the report once s seconds have passed since the app
#     started ("settled": the runtime's compiling of its first minutes done; about 3 minutes here)
#   IDLE_MULTISAMPLING=0|1, IDLE_REDRAW_PARTS=0|1, IDLE_ANIMATION_RATE=n: the app with those frame settings instead of the shipped ones
#
# Each round: the empty window; then the app (bench/CrispyLink.Bench "idle-hub": the app's own start-up,
# settings and screens, the work space entered as a guest) at rest on the work space, with the
# withdrawal report open over the game area, and minimised. Needs xvfb-run and twm (a window manager
# is what minimises a window), or runs on $DISPLAY when set. Prints the machine's load with the figures.
set -euo pipefail

tck=$(getconf CLK_TCK)

# Processor ticks of a process and all its descendants (live ones, and the reaped ones through cutime).
tree_ticks() { # pid [name prefix]
  { cat /proc/[0-9]*/stat 2>/dev/null || true; } | awk -v root="$1" -v want="${2:-}" '
    {
      pid = $1; comm = substr($0, index($0, "(") + 1); comm = substr(comm, 1, index(comm, ")") - 1)
      line = $0; sub(/^.*\) /, "", line); split(line, f, " ")
      ppid[pid] = f[2]; t[pid] = f[12] + f[13] + f[14] + f[15]; name[pid] = comm
    }
    END {
      for (p in ppid) { q = p; while (q != root && q in ppid && q != 1) q = ppid[q]; if (q == root) in_tree[p] = 1 }
      for (p in in_tree) if (want == "" || index(name[p], want) == 1) s += t[p]
      print s + 0
    }'
}

tree_pids() { # pid: the process and its descendants
  local all
  all=$(ps -e -o pid=,ppid=)
  awk -v root="$1" '{ pp[$1] = $2 } END { for (p in pp) { q = p; while (q in pp && q != root && q != 1) q = pp[q]; if (q == root) print p } }' <<<"$all"
}

rss_kb() { awk '/^VmRSS:/ { print $2 }' "/proc/$1/status"; }

browser_pss_kb() { # pid of the app: the summed PSS of its browser processes, and how many there are
  local s=0 n=0 p v
  for p in $(tree_pids "$1"); do
    [ "$p" = "$1" ] && continue
    v=$(awk '/^Pss:/ { print $2 }' "/proc/$p/smaps_rollup" 2>/dev/null || echo 0)
    s=$((s + ${v:-0})); n=$((n + 1))
  done
  echo "$s $n"
}

measure() { # pid seconds -> "total_cores browser_cores"
  local a b ab bb
  a=$(tree_ticks "$1"); ab=$(tree_ticks "$1" chrom)
  sleep "$2"
  b=$(tree_ticks "$1"); bb=$(tree_ticks "$1" chrom)
  awk -v a="$a" -v b="$b" -v ab="$ab" -v bb="$bb" -v s="$2" -v t="$tck" 'BEGIN { printf "%.4f %.4f\n", (b - a) / t / s, (bb - ab) / t / s }'
}

wait_for() { # file text seconds
  local i
  for ((i = 0; i < $3 * 10; i++)); do grep -q "^$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  echo "timed out waiting for '$2' in $1" >&2; return 1
}

start_app() { # work -> sets APP_PID, APP_IN (fd 7), APP_OUT
  APP_OUT="$1/app.out"; : > "$APP_OUT"
  rm -f "$1/app.in"; mkfifo "$1/app.in"
  dotnet "$1/bench/CrispyLink.Bench.dll" idle-hub "$1/data-$RANDOM" < "$1/app.in" > "$APP_OUT" 2>"$1/app.err" &
  APP_PID=$!
  exec 7> "$1/app.in"
  wait_for "$APP_OUT" ready 120
}

stop_app() {
  echo quit >&7 || true
  exec 7>&-
  for _ in $(seq 50); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.1; done
  kill "$APP_PID" 2>/dev/null || true
  wait "$APP_PID" 2>/dev/null || true
}

command_app() { echo "$1" >&7; wait_for "$APP_OUT" "ok $1" 30; }

app_window() { xdotool search --name '^CrispyLink$' 2>/dev/null | head -1; }

inner_cpu() {
  local work=$1 rounds=$2 secs=$3 warm=${IDLE_WARMUP:-20}
  twm -f "$work/twmrc" >/dev/null 2>&1 & local wm=$!
  sleep 1
  for ((r = 1; r <= rounds; r++)); do
    "$work/empty/EmptyWindow" 100000000 >/dev/null 2>&1 & local empty=$!
    sleep 5
    read -r e _ < <(measure "$empty" "$secs")
    kill "$empty"; wait "$empty" 2>/dev/null || true

    start_app "$work"
    local started=$SECONDS
    sleep "$warm"
    read -r rest rest_b < <(measure "$APP_PID" "$secs")
    local rss pss
    rss=$(rss_kb "$APP_PID"); read -r pss procs < <(browser_pss_kb "$APP_PID")
    command_app report; sleep 3
    read -r cov cov_b < <(measure "$APP_PID" "$secs")
    command_app workspace; sleep 3
    local win; win=$(app_window)
    xdotool windowminimize "$win"; sleep 3
    read -r min min_b < <(measure "$APP_PID" "$secs")
    xdotool windowmap "$win" >/dev/null 2>&1 || true
    local settled=""
    if [ "${IDLE_SETTLE:-0}" -gt 0 ]; then
      # The same two states again once the start-up's compiling has settled.
      command_app workspace
      local left=$((IDLE_SETTLE - (SECONDS - started)))
      [ "$left" -gt 0 ] && sleep "$left"
      read -r srest _ < <(measure "$APP_PID" "$secs")
      command_app report; sleep 3
      read -r scov _ < <(measure "$APP_PID" "$secs")
      settled=" rest_settled $srest covered_settled $scov"
    fi
    stop_app
    echo "round $r empty $e rest $rest rest_browser $rest_b covered $cov covered_browser $cov_b minimised $min minimised_browser $min_b${settled} rss_kb $rss browser_pss_kb $pss browser_procs $procs load $(cut -d' ' -f1-3 /proc/loadavg | tr ' ' ,)"
  done
  kill "$wm" 2>/dev/null || true
}

inner_memory() {
  local work=$1 minutes=$2
  start_app "$work"
  sleep 60
  local first; first=$(rss_kb "$APP_PID")
  read -r pss procs < <(browser_pss_kb "$APP_PID")
  echo "minute 1 rss_kb $first browser_pss_kb $pss browser_procs $procs load $(cut -d' ' -f1-3 /proc/loadavg | tr ' ' ,)"
  for ((m = 5; m <= minutes; m += 5)); do
    sleep $(( (m == 5 ? 4 : 5) * 60 ))
    read -r pss procs < <(browser_pss_kb "$APP_PID")
    echo "minute $m rss_kb $(rss_kb "$APP_PID") browser_pss_kb $pss browser_procs $procs load $(cut -d' ' -f1-3 /proc/loadavg | tr ' ' ,)"
  done
  stop_app
}

if [ "${1:-}" = "--inner" ]; then
  shift; mode=$1; shift
  if [ "$mode" = cpu ]; then inner_cpu "$@"; else inner_memory "$@"; fi
  exit 0
fi

cd "$(dirname "$0")/../.."
mode=cpu
if [ "${1:-}" = memory ]; then mode=memory; shift; fi
work=$(mktemp -d -t crispylink-idle.XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet build bench/CrispyLink.Bench -c Release -o "$work/bench" -v quiet -nologo >/dev/null
dotnet build bench/startup/EmptyWindow -c Release -o "$work/empty" -v quiet -nologo >/dev/null
# New windows are placed at once (twm otherwise waits for a click to place them).
printf 'RandomPlacement\nUsePPosition "on"\nNoTitleFocus\nTitleFont "fixed"\nResizeFont "fixed"\nMenuFont "fixed"\nIconFont "fixed"\nIconManagerFont "fixed"\n' > "$work/twmrc"

self=$(realpath bench/idle/run.sh)
if [ "$mode" = cpu ]; then args=(cpu "$work" "${1:-3}" "${2:-30}"); else args=(memory "$work" "${1:-60}"); fi
if [ -n "${DISPLAY:-}" ]; then "$self" --inner "${args[@]}" | tee "$work/results"
else xvfb-run -a -s "-screen 0 1280x1024x24" "$self" --inner "${args[@]}" | tee "$work/results"
fi

echo "machine: $(nproc) cores; load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ "$mode" = cpu ]; then
  awk '
    function median(k,   n, i, j, t, a) { n = 0; for (i = 1; i <= rounds; i++) a[++n] = v[k, i]
      for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
    $1 == "round" { rounds++; for (i = 3; i < NF; i += 2) v[$i, rounds] = $(i + 1) }
    END {
      e = median("empty")
      printf "\nmedians of %d rounds (cores: processor seconds a second; app = the app and its browser)\n", rounds
      printf "%-34s %8s %10s %9s %7s\n", "state", "app", "of which", "x empty", "goal"
      printf "%-34s %8s %10s %9s %7s\n", "", "", "browser", "", ""
      printf "%-34s %8.3f %10s %9s %7s\n", "empty raylib window, 60 frames/s", e, "-", "1.00", "-"
      printf "%-34s %8.3f %10.3f %9.2f %7s\n", "hub at rest on the work space", median("rest"), median("rest_browser"), median("rest") / e, "<=0.5"
      printf "%-34s %8.3f %10.3f %9.2f %7s\n", "report window over the game area", median("covered"), median("covered_browser"), median("covered") / e, "<=0.1"
      printf "%-34s %8.3f %10.3f %9.2f %7s\n", "minimised", median("minimised"), median("minimised_browser"), median("minimised") / e, "<=0.1"
      if (v["rest_settled", 1] != "") {
        printf "%-34s %8.3f %10s %9.2f %7s\n", "at rest, settled", median("rest_settled"), "", median("rest_settled") / e, "<=0.5"
        printf "%-34s %8.3f %10s %9.2f %7s\n", "report window, settled", median("covered_settled"), "", median("covered_settled") / e, "<=0.1"
      }
      printf "web view hidden (report open): browser %.1f %% of a core (goal <= 2 %%)\n", 100 * median("covered_browser")
      printf "app resident at rest: %.0f MB; browser %.0f MB PSS in %d processes\n", median("rss_kb") / 1024, median("browser_pss_kb") / 1024, median("browser_procs")
    }' "$work/results"
else
  awk '$1 == "minute" { if (!first) first = $4; last = $4; lastm = $2 }
    END { printf "\nresident: %.1f MB after 1 min, %.1f MB after %d min: %+.1f %% (goal within 5 %%)\n", first / 1024, last / 1024, lastm, 100 * (last - first) / first }' "$work/results"
fi
