#!/usr/bin/env bash
# The long fuzz run: a match beside rooms of hostile members sending mutated real match traffic.
# Prints one JSON line: datagrams sent, sessions closed, crashes, refused messages, heap and held
# bytes before and after, and whether the match ended with the rankings of the undisturbed run.
#   usage: bench/fuzz.sh [DATAGRAMS]   (default 1000000)
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

datagrams=${1:-1000000}
report=$(mktemp)
trap 'rm -f "$report"' EXIT

KESTROW_FUZZ_DATAGRAMS=$datagrams KESTROW_FUZZ_REPORT=$report \
  dotnet test tests/Kestrow.Game.Tests -c Release --filter "FullyQualifiedName~FuzzedMatchTests" --logger "console;verbosity=normal"
rc=$?
if [ -s "$report" ]; then
  cat "$report"
else
  echo "the fuzz run wrote no report" >&2
fi
exit $rc
