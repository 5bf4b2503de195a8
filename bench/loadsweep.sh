#!/usr/bin/env bash
# Runs bench/loadpair.sh at 250, 500, 1,000, 2,000 and 4,000 clients (rooms of 8) and writes the
# comparison table into bench/README.md between its table markers; the raw JSON lines go next to it.
#   usage: bench/loadsweep.sh [--seconds S] [--tick-ms T] [--stream-ms M] [--stream-rate HZ] [--counts "250 500 ..."]
#                             [--room-cores K] [--load-threads L] [--table NAME]
# --table NAME writes a table of its own (markers "load table NAME begin/end", raw lines in
# bench/loadsweep-NAME.jsonl), e.g. for a second stream tick beside the default one.
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=20 tick=1 stream_ms=20 stream_rate=24 counts="250 500 1000 2000 4000" room_cores="" load_threads=4 table=""
while [ $# -gt 0 ]; do
  case $1 in
    --seconds) seconds=$2; shift 2 ;;
    --tick-ms) tick=$2; shift 2 ;;
    --stream-ms) stream_ms=$2; shift 2 ;;
    --stream-rate) stream_rate=$2; shift 2 ;;
    --counts) counts=$2; shift 2 ;;
    --room-cores) room_cores=$2; shift 2 ;;
    --load-threads) load_threads=$2; shift 2 ;;
    --table) table=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
raw=bench/loadsweep${table:+-$table}.jsonl
: >"$raw"
started=$(date -u +"%Y-%m-%d %H:%M UTC")
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
for n in $counts; do
  echo "== $n clients ==" >&2
  bash bench/loadpair.sh --clients "$n" --rooms $(((n + 7) / 8)) --seconds "$seconds" --tick-ms "$tick" --stream-ms "$stream_ms" \
    --stream-rate "$stream_rate" --load-threads "$load_threads" ${room_cores:+--room-cores "$room_cores"} | grep '^{' >>"$raw" || { echo "the run at $n clients failed" >&2; exit 1; }
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)
command="bench/loadsweep.sh --seconds $seconds --tick-ms $tick --stream-ms $stream_ms --stream-rate $stream_rate --counts \"$counts\" --load-threads $load_threads${room_cores:+ --room-cores $room_cores}${table:+ --table $table}"
python3 bench/loadtable.py "$raw" bench/README.md "$command" "$started" "$(nproc)" "$load_before" "$load_after" "$table"
