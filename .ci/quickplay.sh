#!/usr/bin/env bash
# Headless match test: the program connects to its built-in services, finds a match, plays it against
# bots, comes back to the menu and exits 0; its events log must show the match from start to end.
#   usage: .ci/quickplay.sh OUTDIR
set -uo pipefail

if [ $# -ne 1 ] || [ -z "$1" ]; then
  echo "usage: $0 OUTDIR" >&2
  exit 2
fi
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=$1
mkdir -p "$out" || { echo "quickplay: cannot create $out" >&2; exit 1; }
out=$(cd "$out" && pwd)
events="$out/events.jsonl"
log="$out/quickplay.log"
rm -f "$events" "$log"
export XDG_CONFIG_HOME="$out/config"
mkdir -p "$XDG_CONFIG_HOME"

app=src/Kestrow.App
run=(dotnet run --project "$app")
# .ci/run has just built everything.
[ -n "${CI:-}" ] && [ -f "$app/bin/Debug/net10.0/kestrow.dll" ] && run+=(--no-build)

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
