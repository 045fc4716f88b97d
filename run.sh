#!/usr/bin/env bash
# Builds and runs the game client; extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Client/Client.csproj -c Release -v quiet -nologo
exec dotnet src/Client/bin/Release/net10.0/GameClient.dll "$@"
