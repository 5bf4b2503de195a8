#!/usr/bin/env bash
# Finds where the room service stops keeping up: for each client count, a fresh server (admission off)
# under the load generator (rooms of 8), then one line: clients, p50/p99 one-way stream latency,
# p99 round trip, server CPU, and the service's mean and longest tick from its dashboard data.
#   usage: bench/capacity.sh [--seconds S] COUNT...      e.g. bench/capacity.sh 200 400 600 800 1000
# Run it on an otherwise idle machine: other work shows up as latency.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
seconds=20
if [ "${1:-}" = --seconds ]; then seconds=$2; shift 2; fi
[ $# -gt 0 ] || { echo "usage: bench/capacity.sh [--seconds S] COUNT..." >&2; exit 2; }
for p in src/Kestrow.Server bench/Kestrow.Loadgen; do
  dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done
server=src/Kestrow.Server/bin/Release/net10.0/kestrow-server.dll
loadgen=bench/Kestrow.Loadgen/bin/Release/net10.0/kestrow-loadgen.dll
log=$(mktemp -d)
trap 'rm -rf "$log"' EXIT
for n in "$@"; do
  KESTROW_TickBudgetMilliseconds=0 KESTROW_MaxClients=100000 dotnet "$server" --port 15255 --chat-port 0 --http-port 15280 \
    --bind 127.0.0.1 >"$log/server-$n.log" 2>&1 &
  pid=$!
  sleep 2
  rooms=$(( (n + 7) / 8 ))
  result=$(dotnet "$loadgen" --server 127.0.0.1:15255 --clients "$n" --rooms "$rooms" --seconds "$seconds" --server-pid "$pid")
  status=$(curl -s http://127.0.0.1:15280/api/status)
  kill -TERM "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  python3 - "$n" "$result" "$status" "$seconds" <<'PY'
import json, sys
n, result, status, seconds = int(sys.argv[1]), json.loads(sys.argv[2]), json.loads(sys.argv[3]), int(sys.argv[4])
rooms = next(s for s in status["services"] if s["name"] == "rooms")
# the last seconds of samples fall inside the measured run
recent = rooms["samples"][-min(len(rooms["samples"]), seconds):]
mean = sum(s["tickMeanMs"] for s in recent) / max(1, len(recent))
longest = max((s["tickMaxMs"] for s in recent), default=0)
busy = sum(s["busy"] for s in recent) / max(1, len(recent))
print(f'{n} clients: stream p50 {result.get("stream_latency_p50_ms")} ms p99 {result.get("stream_latency_p99_ms")} ms, '
      f'rtt p99 {result.get("rtt_p99_ms")} ms, cpu {result.get("server_cpu_cores")} cores, '
      f'tick mean {mean:.2f} ms longest {longest:.1f} ms, busy {busy:.2f}, errors {result.get("errors")}{" FAILED " + result["failed"] if "failed" in result else ""}')
PY
done
