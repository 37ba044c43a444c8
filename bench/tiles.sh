#!/usr/bin/env bash
# The sample game's figures: frame time (p50, p99) and managed bytes per frame while the game's
# Lua plays a 4-player round (the player and three server bots, the draw list built each frame),
# the game server's CPU for 100 simulated clients (a process of its own), and the player's peak
# working set over a headless scripted round. Usage: bench/tiles.sh [ROUND_SECONDS]   (default 30)
set -euo pipefail
ROUND=${1:-30}
REPO=$(cd "$(dirname "$0")/.." && pwd)
cd "$REPO"
dotnet build -c Release src/Tessel.Tools -v q -nologo >/dev/null
dotnet build -c Release samples/Tiles/server -v q -nologo >/dev/null
dotnet build -c Release bench/Tessel.Bench -v q -nologo >/dev/null
dotnet run -c Release --no-build --project bench/Tessel.Bench -- tiles frames
dotnet run -c Release --no-build --project bench/Tessel.Bench -- tiles server 100

# The player's peak resident set (VmHWM) at the end of a scripted round, read from /proc while it runs.
WORK=${WORK:-/tmp/tessel-tiles-bench}
rm -rf "$WORK"; mkdir -p "$WORK"
dotnet run -c Release --no-build --project src/Tessel.Tools -- play --fresh --headless --rate 0 \
  --work "$WORK/work" --data-dir "$WORK/data" --script samples/Tiles/sessions/round.txt -- --bots 3 --round "$ROUND" > "$WORK/play.log" 2>&1 &
peak=0
while kill -0 $! 2>/dev/null; do
  for pid in $(pgrep -f "Tessel.Player.dll.*$WORK/data" || true); do
    hwm=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
    [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  done
  sleep 0.5
done
grep -A5 "scores of the last round" "$WORK/play.log" || { echo "the round did not finish; see $WORK/play.log" >&2; exit 1; }
echo "tiles player peak working set (VmHWM): $((peak / 1024)) MiB over a ${ROUND} s round"
