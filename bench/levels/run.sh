#!/usr/bin/env bash
# Times generating and checking the whole puzzle level set, as shipped, into a temporary folder.
# The shipped levels are not touched; the generated folder is compared with them and removed.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release -v q tools/CrispyLink.LevelGen >/dev/null
gen=tools/CrispyLink.LevelGen/bin/Release/net10.0/CrispyLink.LevelGen
start=$(date +%s.%N)
"$gen" generate --out "$out" | tr '\r' '\n' | grep -E '^done in' || true
mid=$(date +%s.%N)
"$gen" check --dir "$out" | grep -E '^checked|^all levels pass|failure'
end=$(date +%s.%N)
if diff -rq "$out" src/CrispyLink/Resources/Data >/dev/null; then same="identical to the shipped levels"; else same="DIFFERENT from the shipped levels"; fi
printf 'generate %.1f s, check %.1f s, total %.1f s on %s cores; %s\n' \
  "$(echo "$mid - $start" | bc)" "$(echo "$end - $mid" | bc)" "$(echo "$end - $start" | bc)" "$(nproc)" "$same"
