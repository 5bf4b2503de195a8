#!/usr/bin/env bash
# Times entering a room end to end (create, join-random, join through a redirect) on one node alone
# and on a three-node cluster of this machine (localhost membership), one JSON line each.
#   usage: bench/entry-timing.sh [--rounds N]
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rounds=50
[ "${1:-}" = "--rounds" ] && rounds=$2
for p in src/Kestrow.Server bench/Kestrow.Loadgen; do
  dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done
server=src/Kestrow.Server/bin/Release/net10.0/kestrow-server.dll
loadgen=bench/Kestrow.Loadgen/bin/Release/net10.0/kestrow-loadgen.dll
log=$(mktemp -d)
base=$((20000 + RANDOM % 20000))
export KESTROW_CHATTICKETSECRET="entry-timing-$RANDOM$RANDOM$RANDOM"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; rm -rf "$log"; }
trap cleanup EXIT
start() { # index, extra args...
  local i=$1; shift
  dotnet "$server" --port $((base + i)) --chat-port $((base + 5 + i)) --http-port 0 --bind 127.0.0.1 \
    --data-folder "$log/node$i" "$@" >"$log/node$i.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 120); do grep -q "Room service listening" "$log/node$i.log" && return 0; sleep 0.5; done
  echo "node $i did not start" >&2; tail "$log/node$i.log" >&2; exit 1
}
start 0
echo -n "alone: "; dotnet "$loadgen" --server 127.0.0.1:$base --entry-rounds "$rounds"
kill "${pids[0]}"; wait "${pids[0]}" 2>/dev/null; pids=()
for i in 1 2 3; do
  KESTROW_CLUSTERPRIMARYPORT=$((base + 11)) start $i --cluster localhost --cluster-id "timing-$base" --silo-port $((base + 10 + i))
done
echo -n "cluster of 3: "; dotnet "$loadgen" --server 127.0.0.1:$((base + 1)) --other 127.0.0.1:$((base + 2)) --entry-rounds "$rounds"
