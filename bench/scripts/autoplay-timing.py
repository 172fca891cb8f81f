#!/usr/bin/env python3
"""Wall time of the launcher's automatic battle on fresh data folders, split where its output shows the phases.

Builds the launcher (Release) once, then runs, on a new data folder each time,

    dotnet run --no-build --project src/Launcher -c Release -- --headless --autoplay --frames 20000 --data DIR

and stamps every output line with the wall time since the start: the game server's "session ... opened" line is the
hall coming online after the boot and the update, the battle-end line is the battle reported (the hall's button
pressed, the battle played on simulated time, the result answered), and the exit follows the way back to the hall.
Prints a Markdown table of the medians. The sample must already be built (a first launcher run builds it).

    python3 bench/scripts/autoplay-timing.py [--runs 5] [--work /tmp/kz-autoplay-timing]
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))


def run_once(data):
    command = ["dotnet", "run", "--no-build", "--project", os.path.join(ROOT, "src", "Launcher"), "-c", "Release", "--",
               "--headless", "--autoplay", "--frames", "20000", "--data", data]
    start = time.monotonic()
    online = ended = None
    line_seen = None
    with subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True) as process:
        for line in process.stdout:
            now = time.monotonic() - start
            if online is None and line.startswith("session ") and " opened " in line:
                online = now
            if line.startswith('{"event":"battle-end"'):
                ended = now
                line_seen = json.loads(line)
        code = process.wait()
    total = time.monotonic() - start
    if code != 0 or online is None or ended is None:
        sys.exit(f"the run failed (exit {code}, hall online {online}, battle end {ended})")
    return online, ended - online, total - ended, total, line_seen


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--work", default="/tmp/kz-autoplay-timing")
    args = parser.parse_args()
    subprocess.run(["dotnet", "build", "-m:4", "-c", "Release", os.path.join(ROOT, "src", "Launcher")], check=True,
                   stdout=subprocess.DEVNULL)
    rows = []
    for i in range(args.runs):
        data = os.path.join(args.work, f"data-{i}")
        shutil.rmtree(data, ignore_errors=True)
        rows.append(run_once(data))
        shutil.rmtree(data, ignore_errors=True)
        print(f"run {i + 1}: " + ", ".join(f"{v:.2f} s" for v in rows[-1][:4]) + f" {rows[-1][4]}", file=sys.stderr)
    median = [statistics.median(r[k] for r in rows) for k in range(4)]
    print("| start to hall online (boot, update) | hall to battle end (battle, report) | battle end to exit (back to the hall) | whole run |")
    print("|---:|---:|---:|---:|")
    print("| " + " | ".join(f"{v:.2f} s" for v in median) + " |")


if __name__ == "__main__":
    main()
