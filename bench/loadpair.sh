#!/usr/bin/env bash
# Runs the load generator against the room service and then against the naive relay, back to back,
# and prints one JSON line for each (server CPU is read from /proc for the process under load).
#   usage: bench/loadpair.sh [--clients N] [--rooms R] [--seconds S] [--tick-ms T] [--repeat K]
#                            [--load-threads L] [--stream-rate HZ] [--stream-ms M] [--room-cores K]
# The load generator runs on the last L cores and the server on the others (taskset), so neither takes
# the other's cores; other work on the machine still shows up as latency, so say what the load was.
# The room service runs K room cores (default: one per core it is given); the naive relay is one thread.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

clients=1000 rooms=125 seconds=30 tick=1 repeat=1 load_threads=4 stream_rate=24 stream_ms=20 room_cores=
while [ $# -gt 0 ]; do
  case $1 in
    --clients) clients=$2; shift 2 ;;
    --rooms) rooms=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --tick-ms) tick=$2; shift 2 ;;
    --repeat) repeat=$2; shift 2 ;;
    --load-threads) load_threads=$2; shift 2 ;;
    --stream-rate) stream_rate=$2; shift 2 ;;
    --stream-ms) stream_ms=$2; shift 2 ;;
    --room-cores) room_cores=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done

for p in src/Kestrow.Server bench/Kestrow.NaiveRelay bench/Kestrow.Loadgen; do
  dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done
bin() { echo "$1/bin/Release/net10.0/$2.dll"; }
server=$(bin src/Kestrow.Server kestrow-server)
relay=$(bin bench/Kestrow.NaiveRelay kestrow-naive-relay)
loadgen=$(bin bench/Kestrow.Loadgen kestrow-loadgen)
cores=$(nproc)
if [ "$cores" -le "$load_threads" ]; then
  load_cpus=0-$((cores - 1)) server_cpus=0-$((cores - 1))
else
  load_cpus=$((cores - load_threads))-$((cores - 1)) server_cpus=0-$((cores - load_threads - 1))
fi
[ -n "$room_cores" ] || room_cores=$(taskset -c "$server_cpus" nproc)
log=$(mktemp -d)
trap 'rm -rf "$log"' EXIT

# Starts a server, loads it, stops it. $1 = label, $2 = port, the rest = the server's command line.
measure() {
  local label=$1 port=$2; shift 2
  taskset -c "$server_cpus" "$@" >"$log/$label.log" 2>&1 &
  local pid=$!
  sleep 2
  if ! kill -0 "$pid" 2>/dev/null; then
    echo "$label: the server did not start:" >&2
    cat "$log/$label.log" >&2
    return 1
  fi
  local naive=() cores=$room_cores
  [ "$label" = naive-relay ] && naive=(--naive) cores=1
  echo "$(date -u +%H:%M:%S) $label, $clients clients, server on cores $server_cpus, load on $load_cpus," \
    "load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2
  taskset -c "$load_cpus" dotnet "$loadgen" --server "127.0.0.1:$port" --clients "$clients" --rooms "$rooms" \
    --seconds "$seconds" --threads "$load_threads" --stream-rate "$stream_rate" --server-pid "$pid" "${naive[@]}" |
    sed "s/}\$/, \"server_threads\": $cores}/"
  kill -TERM "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  return 0
}

for ((i = 1; i <= repeat; i++)); do
  # Every load client comes from this machine's address: the per-address limits are off for the run,
  # and so are the client cap and admission, which would otherwise turn the larger loads away.
  KESTROW_TickMilliseconds=$tick KESTROW_StreamFlushMilliseconds=$stream_ms KESTROW_MaxClientsPerAddress=0 \
    KESTROW_MaxRoomsPerAddress=0 KESTROW_MaxClients=100000 KESTROW_TickBudgetMilliseconds=0 \
    measure room-service 15055 dotnet "$server" --port 15055 --chat-port 0 --http-port 0 --bind 127.0.0.1 --room-cores "$room_cores" || exit 1
  measure naive-relay 15300 dotnet "$relay" --port 15300 || exit 1
done
