#!/usr/bin/env bash
# Start-up benchmark: from process start to the window being open and to the end of the first
# drawn frame, for a published build of the app against an empty raylib program opening the same
# window (bench/startup/EmptyWindow). Both print "startup-mark NAME UNIX-MS" lines; this script
# takes the time just before each start and reports median, min and max over the runs.
#
#   bench/startup/run.sh [runs]        (default 15; needs xvfb-run, or runs on $DISPLAY when set)
set -euo pipefail

measure() { # name, command...: one line "name window-open first-frame" in ms after the start
  local name=$1; shift
  local start out
  start=$(date +%s%3N)
  out=$(CRISPYLINK_STARTUP_MARKS=1 CRISPYLINK_MAX_FRAMES=3 "$@" 2>/dev/null || true)
  awk -v s="$start" -v n="$name" '$1 == "startup-mark" { t[$2] = $3 - s }
    END { if (t["first-frame"] == "") exit 1; print n, t["window-open"], t["first-frame"] }' <<<"$out"
}

# Inside the display: one warm-up each (file cache, the display's first client), then the two
# programs in turn.
if [ "${1:-}" = "--inner" ]; then
  work=$2 runs=$3
  measure empty "$work/empty/EmptyWindow" 3 >/dev/null
  measure app "$work/app/CrispyLink" --settings "$work/settings.json" >/dev/null
  for ((i = 0; i < runs; i++)); do
    measure empty "$work/empty/EmptyWindow" 3
    measure app "$work/app/CrispyLink" --settings "$work/settings.json"
  done
  exit 0
fi

cd "$(dirname "$0")/../.."
runs=${1:-15}
work=$(mktemp -d -t crispylink-startup.XXXXXX)
trap 'rm -rf "$work"' EXIT

# The same publish a user gets: Release, ReadyToRun for this machine's runtime.
rid=$(dotnet --info | awk '/RID:/ { print $2; exit }')
dotnet publish src/CrispyLink -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$work/app" -v quiet -nologo >/dev/null
dotnet publish bench/startup/EmptyWindow -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$work/empty" -v quiet -nologo >/dev/null
mkdir -p "$work/data"
printf '{ "DataFolder": "%s" }\n' "$work/data" > "$work/settings.json"

self=$(realpath bench/startup/run.sh)
if [ -n "${DISPLAY:-}" ]; then "$self" --inner "$work" "$runs" > "$work/results"
else xvfb-run -a -s "-screen 0 1280x1024x24" "$self" --inner "$work" "$runs" > "$work/results"
fi

awk -v runs="$runs" '
  function sort(a, n,   i, j, t) { for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t } }
  { n[$1]++; w[$1, n[$1]] = $2; f[$1, n[$1]] = $3 }
  END {
    printf "%d runs each (ms after process start: median, min-max)\n", runs
    for (k = 1; k <= 2; k++) {
      p = k == 1 ? "empty" : "app"
      for (i = 1; i <= n[p]; i++) { a[i] = w[p, i]; b[i] = f[p, i] }
      sort(a, n[p]); sort(b, n[p])
      mw[p] = a[int((n[p] + 1) / 2)]; mf[p] = b[int((n[p] + 1) / 2)]
      printf "%-28s window open %4d (%d-%d)   first frame drawn %4d (%d-%d)\n",
        p == "empty" ? "empty raylib window" : "CrispyLink (published)", mw[p], a[1], a[n[p]], mf[p], b[1], b[n[p]]
    }
    printf "ratio of medians: window open %.2fx, first frame %.2fx\n", mw["app"] / mw["empty"], mf["app"] / mf["empty"]
  }' "$work/results"
