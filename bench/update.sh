#!/usr/bin/env bash
# The cost of the durable file steps of an update: a headless player updates from an empty data
# folder against a content server on loopback, with each file flushed before its rename and the
# directories synced before the version text ("synced"), and with the one flush of before
# ("unsynced"). Sets: 44 files of about 40 MB three folders deep, and 5,000 small files.
# Usage: bench/update.sh [rounds]   (WORK=/tmp/tessel-update-bench by default; the data folders live there too)
set -euo pipefail
ROUNDS=${1:-5}
WORK=${WORK:-/tmp/tessel-update-bench}
REPO=$(cd "$(dirname "$0")/.." && pwd)
echo "building the benchmark (Release)" >&2
dotnet build -c Release "$REPO/bench/Tessel.Bench" -v q -nologo >&2
BENCH="$REPO/bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench"
for SET in 44 5000; do
  OUT=$("$BENCH" update --set "$SET" --rounds "$ROUNDS" --work "$WORK")
  SYNCED=$(echo "$OUT" | awk '$2 == "synced" { split($3, kv, "="); print kv[2] }')
  UNSYNCED=$(echo "$OUT" | awk '$2 == "unsynced" { split($3, kv, "="); print kv[2] }')
  awk -v s="$SET" -v a="$SYNCED" -v b="$UNSYNCED" 'BEGIN { printf "%5s files: synced %.3f s, unsynced %.3f s, cost %+.3f s (%.2fx)\n", s, a, b, a - b, a / b }'
done
