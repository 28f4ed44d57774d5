#!/usr/bin/env python3
"""Writes a level with the most notes the game reads (10,000: 9,999 in the file and the start note the
reader adds) over nearly the longest song (594 s), for timing how fast a huge level starts:
python3 bench/make-big-level.py OUT.json"""
import json
import sys

BPM = 1000.0  # a beat every 0.06 s
NOTES = 9_999
groups = []
for g in range(0, NOTES, 100):
    groups.append({
        "noteGroupType": 2 + (g // 100) % 2,
        "notes": [{"time": round(1.0 + i * 0.99, 2), "weight": 1 + i % 6} for i in range(g, min(g + 100, NOTES))],
    })
last = 1.0 + (NOTES - 1) * 0.99
level = {
    "version": "1",
    "bpms": [{"time": 0, "value": BPM}],
    "baseBeat": 1,
    "headBeat": 0,
    "tailBeat": last + 2,
    "startBeat": 0,
    "stopBeat": last + 2,
    "previewStart": 4,
    "previewStop": 14,
    "offset": 0,
    "noteCount": NOTES,
    "noteGroups": groups,
}
with open(sys.argv[1], "w", encoding="utf-8") as f:
    json.dump(level, f)
