#!/usr/bin/env bash
# The sample in the headless player for a long run (30 minutes by default): hall, game link cut every 40 s.
# Writes one CSV line per sample (memory after a full collection, working set, open descriptors, threads,
# frame work time) and prints the first and last samples, so a slope is plain to see.
#   bench/soak.sh [MINUTES] [CSV]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:-30}"
out="${2:-$PWD/bench/soak-$(date -u +%Y%m%dT%H%M%SZ).csv}"
dotnet build -m:4 -c Release bench/Soak -v q -nologo >/dev/null
dotnet bench/Soak/bin/Release/net10.0/KZ.Soak.dll --minutes "$minutes" --cut-every 40 --sample-every 10 --out "$out"
echo "first and last samples ($out):"
sed -n '1,4p' "$out"
tail -n 3 "$out"
