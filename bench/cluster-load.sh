#!/usr/bin/env bash
# Loads 1, 2 and 3 nodes of a cluster on this machine (localhost membership), one load generator per
# node, all at once, and prints one JSON line per node and run (server CPU read from /proc).
#   usage: bench/cluster-load.sh [--clients-per-node N] [--rooms-per-node R] [--seconds S]
# Each node is its own process on its own core; the load generators need cores too, so on a machine
# with few idle cores the results say more about the machine than the servers.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
clients=500 rooms=63 seconds=20
while [ $# -gt 0 ]; do
  case $1 in
    --clients-per-node) clients=$2; shift 2 ;;
    --rooms-per-node) rooms=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
for p in src/Kestrow.Server bench/Kestrow.Loadgen; do
  dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done
server=src/Kestrow.Server/bin/Release/net10.0/kestrow-server.dll
loadgen=bench/Kestrow.Loadgen/bin/Release/net10.0/kestrow-loadgen.dll
log=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null; wait 2>/dev/null; rm -rf "$log"' EXIT
# All load comes from this machine's address, and every node keeps the rooms made on it.
export KESTROW_MAXCLIENTSPERADDRESS=0 KESTROW_MAXROOMSPERADDRESS=0 KESTROW_CLUSTERPLACEMENTMARGIN=1000000
export KESTROW_CHATTICKETSECRET="cluster-load-$RANDOM$RANDOM$RANDOM"
for nodes in 1 2 3; do
  base=$((20000 + RANDOM % 20000))
  pids=()
  for ((i = 0; i < nodes; i++)); do
    KESTROW_CLUSTERPRIMARYPORT=$((base + 10)) dotnet "$server" --port $((base + i)) --chat-port $((base + 5 + i)) --http-port 0 \
      --bind 127.0.0.1 --cluster localhost --cluster-id "load-$base" --silo-port $((base + 10 + i)) \
      --data-folder "$log/n$nodes-$i" >"$log/n$nodes-$i.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 120); do grep -q "Room service listening" "$log/n$nodes-$i.log" && break; sleep 0.5; done
  done
  echo "$(date -u +%H:%M:%S) $nodes node(s), $clients clients each, load average $(cut -d' ' -f1-3 /proc/loadavg)"
  gens=()
  for ((i = 0; i < nodes; i++)); do
    dotnet "$loadgen" --server "127.0.0.1:$((base + i))" --clients "$clients" --rooms "$rooms" --seconds "$seconds" \
      --server-pid "${pids[$i]}" --room-prefix "node$i" --threads 2 >"$log/gen-$nodes-$i.json" &
    gens+=($!)
  done
  for g in "${gens[@]}"; do wait "$g"; done
  for ((i = 0; i < nodes; i++)); do echo "  node $i: $(cat "$log/gen-$nodes-$i.json")"; done
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null; done
  wait "${pids[@]}" 2>/dev/null
done
