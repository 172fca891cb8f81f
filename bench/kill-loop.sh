#!/usr/bin/env bash
# The launcher killed at RUNS points of a patched update (fresh install, 1.0.0 to 1.0.1), plus one more killed once
# 1.0.1 is recorded while a background bundle is half-way; each kill followed by a clean start that must reach the
# hall and leave a consistent store (tests/EndToEnd.Tests KillLoopTests).
#   bench/kill-loop.sh [RUNS] [SEED]      (defaults: 50, 22); one line per run goes to bench/kill-loop-<time>.tsv
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-50}"
seed="${2:-22}"
report="$PWD/bench/kill-loop-$(date -u +%Y%m%dT%H%M%SZ).tsv"
: >"$report"
KZ_KILL_LOOP_RUNS="$runs" KZ_KILL_LOOP_SEED="$seed" KZ_KILL_LOOP_REPORT="$report" \
    dotnet test tests/EndToEnd.Tests -m:4 --filter "FullyQualifiedName~KillLoopTests" --logger "console;verbosity=normal" | tail -n 20 || true
total="$(wc -l <"$report")"
echo "runs reaching the hall: $(grep -c 'hall=True' "$report" || true) of $total ($report)"
# A run passed the store's check when its line names no fault (the last field is empty).
echo "consistent and settled stores: $(awk -F'\t' '$4 == "settled=True" && $6 == ""' "$report" | wc -l) of $total"
