#!/usr/bin/env bash
# Cluster match test: three kestrow-server nodes of two room cores each form one cluster on this machine (localhost
# membership, no outside service); two headless players enter through different nodes, meet through
# Find match (one of them is redirected to the other's node), fight a whole match with nobody at the
# keys, and must end with the same rankings.
#   usage: .ci/cluster-match.sh OUTDIR
set -uo pipefail
source "$(dirname "$0")/common.sh"
ci_start cluster-match "$@"
server=src/Kestrow.Server/bin/Debug/net10.0/kestrow-server.dll
[ -f "$server" ] || dotnet build src/Kestrow.Server >/dev/null || { echo "cluster-match: cannot build the server" >&2; exit 1; }

# Ports of their own, so runs beside other builds on this machine do not meet.
base=$((20000 + RANDOM % 20000))
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; }
trap cleanup EXIT

# Every node of one deployment signs with the same secret, or a redirect's ticket is refused where it lands.
export KESTROW_CHATTICKETSECRET="ci-cluster-secret-$base-$RANDOM$RANDOM"
for i in 0 1 2; do
  KESTROW_CLUSTERPRIMARYPORT=$((base + 10)) timeout --kill-after=10 300 dotnet "$server" \
    --room-cores 2 --port $((base + 2 * i)) --chat-port $((base + 6 + i)) --http-port 0 --bind 127.0.0.1 \
    --cluster localhost --cluster-id "ci-$base" --silo-port $((base + 10 + i)) \
    --data-folder "$out/node$i" >"$out/node$i.log" 2>&1 &
  pids+=($!)
  # The first node is the one the others join through; it must be up before they start.
  for _ in $(seq 1 120); do
    grep -q "Room service listening" "$out/node$i.log" && break
    sleep 0.5
  done
  grep -q "Room service listening" "$out/node$i.log" || { echo "cluster-match: node $i did not start:" >&2; tail -n 30 "$out/node$i.log" >&2; exit 1; }
done
sleep 1
for i in 0 1 2; do
  kill -0 "${pids[$i]}" 2>/dev/null || { echo "cluster-match: node $i stopped after it started:" >&2; tail -n 30 "$out/node$i.log" >&2; exit 1; }
done
echo "cluster-match: three nodes of two room cores listen on UDP $base-$((base + 5))"

play() {
  local who=$1 port=$2
  XDG_CONFIG_HOME="$out/$who" timeout --kill-after=10 240 "${run[@]}" -- --headless --quickplay --autopilot \
    --server "127.0.0.1:$port" --events-log "$out/$who.jsonl" \
    --set requiredPlayers=2 --set createBots=false --set gameLength=8 --set preparationTime=1 >"$out/$who.log" 2>&1
}
mkdir -p "$out/a" "$out/b"
play a "$base" &
a=$!
sleep 1
play b $((base + 4)) &
b=$!
wait $a; ra=$?
wait $b; rb=$?
for who in a b; do
  rc=$ra; [ $who = b ] && rc=$rb
  if [ "$rc" -ne 0 ]; then
    echo "cluster-match: player $who exited with code $rc; last lines of its log:" >&2
    tail -n 30 "$out/$who.log" >&2
    exit 1
  fi
done
grep -q "redirected" "$out"/node*.log || { echo "cluster-match: no node redirected a player, so the players never crossed nodes" >&2; exit 1; }
if grep -h "No match could be found" "$out/a.log" "$out/b.log" >&2; then
  echo "cluster-match: a player's matchmaking failed on the way" >&2
  exit 1
fi
rank() { grep '"event":"rankings"' "$out/$1.jsonl" | sed -e 's/.*"rankings":\(\[[^]]*\]\).*/\1/'; }
ka=$(rank a); kb=$(rank b)
if [ -z "$ka" ] || [ "$ka" != "$kb" ]; then
  echo "cluster-match: the players' rankings differ or are missing: a=$ka b=$kb" >&2
  exit 1
fi
echo "cluster-match: passed; both players ranked $ka"
