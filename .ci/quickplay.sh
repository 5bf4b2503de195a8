#!/usr/bin/env bash
# Headless match test: the program connects to its built-in services, finds a match, plays it against
# bots, comes back to the menu and exits 0; its events log must show the match from start to end.
#   usage: .ci/quickplay.sh OUTDIR
set -uo pipefail
source "$(dirname "$0")/common.sh"
ci_start quickplay "$@"
events="$out/events.jsonl"
log="$out/quickplay.log"
rm -f "$events" "$log"
echo "quickplay: ${run[*]} -- --headless --quickplay (a short match)"
timeout --kill-after=10 240 "${run[@]}" -- --headless --quickplay --events-log "$events" \
  --set gameLength=6 --set preparationTime=1 --set startCreatingBotsAfter=0.5 \
  --set minBotCreationTime=0.2 --set maxBotCreationTime=0.5 >"$log" 2>&1
rc=$?
if [ $rc -ne 0 ]; then
  echo "quickplay: the program exited with code $rc; last lines of $log:" >&2
  tail -n 40 "$log" >&2
  exit 1
fi
for e in countdownStarted matchStarted rankings returnToMenu; do
  grep -q "\"event\":\"$e\"" "$events" || { echo "quickplay: the events log has no $e event" >&2; cat "$events" >&2; exit 1; }
done
echo "quickplay: passed; $(grep -c . "$events") events in $events"
