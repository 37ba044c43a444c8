#!/usr/bin/env bash
# The sample's game server and the chat relay under a hostile peer, each server in a process of
# its own: its resident memory before and at its peak, whether the attackers were dropped, and a
# polite client's round trips meanwhile. Usage: bench/servers.sh [TESSEL_DLL [SERVER_DLL]]
# (default: this tree's Release builds of the tools and of samples/Tiles/server; pass another
# build's tessel.dll or Tiles.Server.dll to measure it the same way)
set -euo pipefail
REPO=$(cd "$(dirname "$0")/.." && pwd)
cd "$REPO"
dotnet build -c Release src/Tessel.Tools -v q -nologo >/dev/null
dotnet build -c Release samples/Tiles/server -v q -nologo >/dev/null
dotnet build -c Release bench/Tessel.Bench -v q -nologo >/dev/null
DLL=${1:-$REPO/src/Tessel.Tools/bin/Release/net10.0/tessel.dll}
SERVER=${2:-$REPO/samples/Tiles/server/bin/Release/net10.0/Tiles.Server.dll}
dotnet run -c Release --no-build --project bench/Tessel.Bench -- servers game --server "$SERVER"
dotnet run -c Release --no-build --project bench/Tessel.Bench -- servers relay --tessel "$DLL"
