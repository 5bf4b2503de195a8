#!/usr/bin/env python3
"""Kills per player-minute and dead-zone share of one match, from the players' events logs.
A kill event names the dying and the killer; a death credited to oneself is a dead-zone fall
(grenades cannot hurt their thrower with the shipped settings). A match that was cut short is
counted over the time it ran, and said so."""
import json, sys

map_name, seconds, logs = sys.argv[1], float(sys.argv[2]), sys.argv[3:]
# Every client logs every kill: read one log, the one that saw most, as the match's record.
best, finished, ran = [], False, 0.0
for path in logs:
    try:
        events = [json.loads(l) for l in open(path) if l.strip()]
    except OSError:
        continue
    kills = [e for e in events if e.get("event") == "kill"]
    starts = [e["time"] for e in events if e.get("event") == "matchStarted"]
    if any(e.get("event") == "rankings" for e in events):
        finished = True
    elif starts and events:
        ran = max(ran, events[-1]["time"] - starts[0])
    if len(kills) >= len(best):
        best = kills
players = len(logs)
deaths = len(best)
falls = sum(1 for e in best if e.get("dying") == e.get("killer"))
kills = deaths - falls
span = seconds if finished else ran
minutes = span / 60.0 if span > 0 else float("nan")
note = "" if finished else f" (the match did not finish: counted over {span:.0f} s)"
print(f"{map_name}: {players} players, {span:.0f} s: {kills} kills, {deaths} deaths, "
      f"{kills / (players * minutes):.2f} kills per player-minute, "
      f"{(falls / deaths * 100) if deaths else 0:.0f} % of deaths in the dead zone{note}")
