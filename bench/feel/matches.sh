#!/usr/bin/env bash
# Match figures of one map: a dedicated server and four autopiloted headless players, no bots, one
# match; prints kills per player-minute and the share of deaths in the dead zone.
#   usage: bench/feel/matches.sh MAP OUTDIR [PORT] [SECONDS]
# Uses the last build (dotnet build Kestrow.slnx); KESTROW_BIN and KESTROW_CONTENT point elsewhere.
set -uo pipefail
map=$1; out=$2; port=${3:-5155}; seconds=${4:-180}
repo=$(cd "$(dirname "$0")/../.." && pwd)
bin=${KESTROW_BIN:-$repo/src/Kestrow.App/bin/Debug/net10.0}
content=${KESTROW_CONTENT:-$repo/content}
mkdir -p "$out" && out=$(cd "$out" && pwd)
rm -rf "$out/work" && mkdir -p "$out/work"
cp -r "$content" "$out/work/content"
# Matchmaking picks a random map of the list: leave only this one.
python3 - "$out/work/content/settings/match.json" "$map" <<'PY'
import re, sys
path, name = sys.argv[1], sys.argv[2]
text = open(path).read()
text = re.sub(r'"maps"\s*:\s*\[[^\]]*\]', '"maps": ["%s"]' % name, text)
open(path, "w").write(text)
PY
dotnet "$bin/kestrow-server.dll" --port "$port" --chat-port $((port + 1)) >"$out/server.log" 2>&1 &
server=$!
sleep 3
pids=()
for i in 1 2 3 4; do
  rm -f "$out/p$i.jsonl"
  (cd "$out/work" && XDG_CONFIG_HOME="$out/p$i" timeout --kill-after=10 $((seconds + 120)) dotnet "$bin/kestrow.dll" \
    --headless --quickplay --autopilot --server "127.0.0.1:$port" --set requiredPlayers=4 --set createBots=false \
    --set gameLength="$seconds" --events-log "$out/p$i.jsonl" >"$out/p$i.log" 2>&1) &
  pids+=($!)
  sleep 1
done
for p in "${pids[@]}"; do wait "$p"; done
kill "$server" 2>/dev/null; wait "$server" 2>/dev/null
python3 "$repo/bench/feel/figures.py" "$map" "$seconds" "$out"/p*.jsonl
