#!/usr/bin/env bash
# Builds and runs the game client on the sample game; extra arguments go to the client.
# The sample's servers run beside it on free loopback ports for the client's life: the echo server (the TCP
# message peer), the gateway peer, the content server with the update archives of the build and the log
# service that takes the statistics posts (its key comes from the settings file, never the command line); each one's
# address reaches the scripts as the setting override that run.sh exports.
set -euo pipefail
cd "$(dirname "$0")"

usage="usage: GameClient [--platform android|ios|editor] [--content DIR] [--data-dir DIR] [--headless] [--frames N] [--log FILE] [--help]"
# The client's own option table, checked before anything is built or started; the client checks again.
refuse() {
  echo "$1" >&2
  echo "$usage" >&2
  exit 2
}
headless=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  opt="${args[i]}"
  case "$opt" in
    --headless) headless=1 ;;
    --help | -h) echo "$usage"; exit 0 ;;
    --platform | --content | --data-dir | --frames | --log)
      (( i + 1 < ${#args[@]} )) || refuse "$opt needs a value"
      value="${args[++i]}"
      [[ "$value" != --* ]] || refuse "$opt needs a value, not the option $value"
      case "$opt" in
        --platform) [[ "$value" =~ ^(android|ios|editor)$ ]] || refuse "--platform takes android, ios or editor, not $value" ;;
        --frames) [[ "$value" =~ ^[0-9]+$ && "$value" =~ [1-9] ]] || refuse "--frames takes a positive whole number, not $value" ;;
      esac
      ;;
    *) refuse "unknown option $opt" ;;
  esac
done
if [[ -z "$headless" && -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "no display (DISPLAY and WAYLAND_DISPLAY are unset): the client runs headless"
fi

scripts/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Client/Client.csproj -c Release -v quiet -nologo
dotnet build tools/Peers/Peers.csproj -c Release -v quiet -nologo

peer_pids=()
cleanup() {
  for pid in "${peer_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
}
trap cleanup EXIT

# Starts a peer tool (name, then its own options) on port 0 and sets peer_port to the port it reports
# ("... listening on 127.0.0.1:PORT" or "... listening on http://127.0.0.1:PORT/").
start_peer() {
  local out
  out="$(mktemp)"
  dotnet tools/Peers/bin/Release/net10.0/Peers.dll "$1" --port 0 "${@:2}" >"$out" 2>&1 &
  peer_pids+=("$!")
  peer_port=""
  for _ in $(seq 400); do
    peer_port="$(grep -oE 'listening on (http://)?127\.0\.0\.1:[0-9]+' "$out" | head -n1 | grep -oE '[0-9]+$' || true)"
    [[ -n "$peer_port" ]] && break
    sleep 0.05
  done
  rm -f "$out"
}

start_peer tcp-peer
if [[ -n "$peer_port" ]]; then
  export GAME_SERVER_TCP_ECHO="127.0.0.1:$peer_port"
else
  echo "the TCP echo peer did not start; the boot screen's echo panel stays offline" >&2
fi

start_peer gateway-peer
if [[ -n "$peer_port" ]]; then
  export GAME_SERVER_GATEWAY="127.0.0.1:$peer_port"
else
  echo "the gateway peer did not start; the boot screen's chat panel stays offline" >&2
fi

start_peer content-server --root src/Client/bin/Release/net10.0/Packaged/updates
if [[ -n "$peer_port" ]]; then
  export GAME_SERVER_CONTENT_URL="http://127.0.0.1:$peer_port/"
else
  echo "the content server did not start; the boot screen's update panel stays offline" >&2
fi

start_peer log-service --settings content/settings.conf
if [[ -n "$peer_port" ]]; then
  export GAME_STATISTICS_URL="http://127.0.0.1:$peer_port"
else
  echo "the log service did not start; statistics and script errors are not posted" >&2
fi

# Further peers of the sample game start here the same way (start_peer NAME OPTIONS...), each exporting the
# setting override by which the scripts find it.

dotnet src/Client/bin/Release/net10.0/GameClient.dll "$@"
