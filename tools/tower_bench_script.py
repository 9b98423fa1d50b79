#!/usr/bin/env python3
"""Makes a tower-drop bench script turn by turn.

Each turn is a drag that puts the centre of the platform the ball rests on under the ball, then a wait. The
drag of a turn comes from a scene dump of the run so far, so the game is run once per turn (with the same
seed and fixed step, a run replays exactly).

    python3 tools/tower_bench_script.py OUT TURNS WAIT [--set KEY=VALUE ...]
    python3 tools/tower_bench_script.py bench/tower-bullet-50.txt 6 2.2 --set tower.level_length=50 --set tower.power_gain=1

Needs a Release build (src/Kalvora/bin/Release/net10.0/Kalvora.dll) and xvfb-run. The header comment of the
made script is for the caller to write.
"""
import json
import os
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src", "Kalvora", "bin", "Release", "net10.0", "Kalvora.dll")
SENSITIVITY = 0.012  # column units per view pixel of drag
START = "frames 30\n"


def run(script, settings):
    folder = tempfile.mkdtemp()
    path = os.path.join(folder, "turns.txt")
    with open(path, "w") as f:
        f.write(script + "dump end.json\n")
    subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DLL, "--data-dir", folder,
                    "--scene", "TowerDrop", "--fixed-dt", "0.016666", "--seed", "3", "--script", path] + settings,
                   check=True, capture_output=True)
    with open(os.path.join(folder, "end.json")) as f:
        return json.load(f)


def main():
    out, turns, wait, settings = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), sys.argv[4:]
    steps = []
    for turn in range(turns):
        dump = run(START + "".join(steps), settings)
        ball = next(o for o in dump["objects"] if o["path"] == "Ball")
        bx, by = ball["position"][0], ball["position"][1]
        below = [o["position"] for o in dump["objects"] if o["path"] == "Level/Platform" and o["active"] and o["position"][1] < by]
        if not below:
            break
        px = max(below, key=lambda p: p[1])[0]
        dx = -(px - bx) / SENSITIVITY
        steps.append(f"drag {270 - dx / 2:.1f},700 {270 + dx / 2:.1f},700 0.25\nwait {wait}\n")
        print(f"turn {turn}: ball at {by:.2f}, platform at x {px:.3f}", file=sys.stderr)
    with open(out, "w") as f:
        f.write(START + "".join(steps))


if __name__ == "__main__":
    main()
