"""Checks the JSON report of a headless autoplay run of a level scene."""
import json
import sys

path = sys.argv[1]
with open(path, encoding="utf-8") as f:
    r = json.load(f)

problems = []
for key in ("scene", "frames", "gameTime", "realTime", "preferences", "log", "activeObjects"):
    if key not in r:
        problems.append(f"missing '{key}'")
if r.get("frames", 0) < 1000:
    problems.append(f"only {r.get('frames')} frames stepped")
if abs(r.get("realTime", 0) - r.get("frames", 0) / 60.0) > 0.05:
    problems.append("real time does not match the frames stepped")
gm = r.get("gameManager")
if gm is None:
    problems.append("no game manager in the report")
elif gm.get("playTimes", 0) < 1:
    problems.append("the autopilot never started a run")
errors = [line for line in r.get("log", []) if line.startswith("[error]")]
if errors:
    problems.append("error lines in the log: " + "; ".join(errors[:3]))
for p in r.get("preferences", []):
    if p.get("type") not in ("int", "float", "string"):
        problems.append(f"preference {p.get('key')} has type {p.get('type')}")

if problems:
    print("report check failed: " + "; ".join(problems))
    sys.exit(1)
print(f"report ok: scene {r['scene']}, {r['frames']} frames, game manager {gm}")
