#!/usr/bin/env bash
# The long fuzz run of the room and chat services' receive paths:
#  - a match beside rooms of hostile members sending mutated real match traffic;
#  - a live chat channel whose hostile subscribers send mutated real chat traffic.
# Prints one JSON line for each: datagrams sent, sessions closed, crashes, and for the room service
# refused messages, heap and held bytes before and after, and whether the match ended with the
# rankings of its undisturbed run.
#   usage: bench/fuzz.sh [DATAGRAMS]   (default 1000000, for each of the two)
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

datagrams=${1:-1000000}
report=$(mktemp)
trap 'rm -f "$report"' EXIT

rc=0
run() {
  KESTROW_FUZZ_DATAGRAMS=$datagrams KESTROW_FUZZ_REPORT=$report \
    dotnet test "$1" -c Release --filter "FullyQualifiedName~$2" --logger "console;verbosity=normal" || rc=1
}
run tests/Kestrow.Game.Tests FuzzedMatchTests
run tests/Kestrow.Server.Tests ChatFuzzTests
if [ -s "$report" ]; then
  cat "$report"
else
  echo "the fuzz runs wrote no report" >&2
  rc=1
fi
exit $rc
