#!/usr/bin/env bash
# Several LuaJIT states with the compiler on, each run in a process of its own (where the library
# lands, and so whether its machine code finds room near it, differs from process to process):
# ns per crossing, the workload's time and the process's kernel share, one line per run.
# Usage: bench/jit-states.sh [RUNS] [STATES]   (default 9 runs of 4 states)
set -euo pipefail
RUNS=${1:-9}
STATES=${2:-4}
REPO=$(cd "$(dirname "$0")/.." && pwd)
cd "$REPO"
dotnet build -c Release bench/Tessel.Bench -v q -nologo >/dev/null
slow=0
for i in $(seq 1 "$RUNS"); do
  line=$(timeout 600 dotnet bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench.dll jit-states "$STATES")
  echo "run $i: $line"
  share=$(sed -n 's/.*kernelShare=\([0-9]*\)%.*/\1/p' <<<"$line")
  [ "${share:-0}" -ge 20 ] && slow=$((slow + 1))
done
echo "runs with 20% or more of their CPU in the kernel: $slow of $RUNS"
