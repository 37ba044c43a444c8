#!/usr/bin/env bash
# The game server and the chat relay under a hostile peer, each server in a process of its own:
# its resident memory before and at its peak, whether the attackers were dropped, and a polite
# client's round trips meanwhile. Usage: bench/servers.sh [TESSEL_DLL]   (default: this tree's
# Release build of the tools; pass another build's tessel.dll to measure it the same way)
set -euo pipefail
REPO=$(cd "$(dirname "$0")/.." && pwd)
cd "$REPO"
dotnet build -c Release src/Tessel.Tools -v q -nologo >/dev/null
dotnet build -c Release bench/Tessel.Bench -v q -nologo >/dev/null
DLL=${1:-$REPO/src/Tessel.Tools/bin/Release/net10.0/tessel.dll}
dotnet run -c Release --no-build --project bench/Tessel.Bench -- servers game --tessel "$DLL"
dotnet run -c Release --no-build --project bench/Tessel.Bench -- servers relay --tessel "$DLL"
