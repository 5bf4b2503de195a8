#!/usr/bin/env bash
# Bot-quality run: an idle human with a full roster of bots for 120 s on every shipped map, headless,
# on virtual time. Prints per map the kills by bots and dead-zone deaths per bot-minute and the share
# of stuck time. Extra arguments go to the run: --seconds N, --seed N, --map NAME, --bots N, --set NAME=VALUE.
#   usage: bench/botquality.sh [ARGS...]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/Kestrow.Bench -- botquality "$@"
