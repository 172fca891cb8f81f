#!/usr/bin/env python3
"""Whole-process times of the content builder's file tools against the reference tools, side by side.

Runs each pair alternately on the same files (a 48 MiB file with scattered edits by default), takes the
median wall time of each and prints a Markdown table of the ratios. Needs bsdiff, bspatch and xz on the PATH.

    python3 bench/scripts/formats-compare.py [--size-mib 48] [--runs 5] [--work /tmp/kz-formats-bench]
"""
import argparse
import os
import random
import statistics
import subprocess
import sys
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
BUILDER = os.path.join(ROOT, "tools", "ContentBuilder", "bin", "Release", "net10.0", "KZ.ContentBuilder")


def make_sample(path_old, path_new, size):
    """Text-like runs, random runs and byte runs, then edits every 20-400 KB: inserts, deletes, overwrites."""
    rng = random.Random(11)
    words = [bytes(rng.choice(b"abcdefghijklmnopqrstuvwxyz") for _ in range(rng.randint(2, 9))) for _ in range(4000)]
    data = bytearray()
    while len(data) < size:
        kind = rng.random()
        if kind < 0.5:
            data += b" ".join(rng.choice(words) for _ in range(rng.randint(5, 60))) + b"\n"
        elif kind < 0.8:
            data += rng.randbytes(rng.randint(64, 4096))
        else:
            data += bytes([rng.randint(0, 255)]) * rng.randint(16, 2048)
    old = bytes(data[:size])
    new = bytearray()
    i = 0
    while i < size:
        run = rng.randint(20000, 400000)
        new += old[i:i + run]
        i += run
        edit = rng.random()
        if edit < 0.4:
            new += rng.randbytes(rng.randint(1, 300))
        elif edit < 0.7:
            i += rng.randint(1, 300)
        else:
            count = rng.randint(1, 64)
            new += rng.randbytes(count)
            i += count
    with open(path_old, "wb") as f:
        f.write(old)
    with open(path_new, "wb") as f:
        f.write(bytes(new))


def timed(command, stdout=None):
    start = time.perf_counter()
    subprocess.run(command, check=True, stdout=stdout, stderr=subprocess.DEVNULL)
    return time.perf_counter() - start


def same(a, b):
    with open(a, "rb") as f, open(b, "rb") as g:
        return f.read() == g.read()


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--size-mib", type=int, default=48)
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--work", default="/tmp/kz-formats-bench")
    args = parser.parse_args()
    for tool in ("bsdiff", "bspatch", "xz"):
        if subprocess.run(["which", tool], stdout=subprocess.DEVNULL).returncode != 0:
            sys.exit(f"{tool} is not installed (Debian packages bsdiff, xz-utils)")

    subprocess.run(["dotnet", "build", os.path.join(ROOT, "tools", "ContentBuilder"), "-c", "Release", "-nologo", "-v", "q"], check=True, stdout=subprocess.DEVNULL)
    os.makedirs(args.work, exist_ok=True)
    w = lambda name: os.path.join(args.work, name)
    size = args.size_mib << 20
    if not os.path.exists(w("old.bin")) or os.path.getsize(w("old.bin")) != size:
        make_sample(w("old.bin"), w("new.bin"), size)
    subprocess.run([BUILDER, "pack", w("new.bin"), w("new.tt")], check=True, stderr=subprocess.DEVNULL)

    def unpack_with_xz():
        with open(w("xz.out"), "wb") as out:
            return timed(["xz", "--format=lzma", "--decompress", "--stdout", w("new.tt")], stdout=out)

    pairs = [
        ("diff", lambda: timed(["bsdiff", w("old.bin"), w("new.bin"), w("ref.patch")]),
         lambda: timed([BUILDER, "diff", w("old.bin"), w("new.bin"), w("our.patch")]),
         "<= 0.3", lambda: same(w("ref.patch"), w("our.patch")), "patch byte-identical", max(1, args.runs // 2)),
        ("patch", lambda: timed(["bspatch", w("old.bin"), w("ref.out"), w("ref.patch")]),
         lambda: timed([BUILDER, "patch", w("old.bin"), w("ref.patch"), w("our.out")]),
         "<= 1.0", lambda: same(w("ref.out"), w("new.bin")) and same(w("our.out"), w("new.bin")), "both give the new file", args.runs),
        ("unpack", unpack_with_xz,
         lambda: timed([BUILDER, "unpack", w("new.tt"), w("our.unpacked")]),
         "<= 1.1", lambda: same(w("xz.out"), w("new.bin")) and same(w("our.unpacked"), w("new.bin")), "both give the file", args.runs),
    ]
    print(f"{args.size_mib} MiB, {os.cpu_count()} cores, median of alternating runs\n")
    print("| step | reference | median | ContentBuilder | median | ratio | goal | check |")
    print("|---|---|---|---|---|---|---|---|")
    names = {"diff": ("bsdiff", "diff"), "patch": ("bspatch", "patch"), "unpack": ("xz --format=lzma -d", "unpack")}
    for step, reference, ours, goal, check, what, runs in pairs:
        ref_times, our_times = [], []
        for _ in range(runs):
            ref_times.append(reference())
            our_times.append(ours())
        r, o = statistics.median(ref_times), statistics.median(our_times)
        print(f"| {step} | {names[step][0]} | {r:.3f} s | {names[step][1]} | {o:.3f} s | {o / r:.2f}x | {goal} | {what}: {'yes' if check() else 'NO'} |")

    # Peak resident memory of one diff each, against the budget of 5 bytes a byte of the old file plus the new file.
    old_size, new_size = os.path.getsize(w("old.bin")), os.path.getsize(w("new.bin"))
    peaks = {}
    for name, command in (("bsdiff", ["bsdiff", w("old.bin"), w("new.bin"), w("ref.patch")]),
                          ("diff", [BUILDER, "diff", w("old.bin"), w("new.bin"), w("our.patch")])):
        result = subprocess.run(["/usr/bin/time", "-f", "%M", *command], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        peaks[name] = int(result.stderr.strip().splitlines()[-1]) * 1024
    budget = 5 * old_size + new_size
    print(f"\npeak memory of diff: bsdiff {peaks['bsdiff'] / 2**20:.0f} MiB, ContentBuilder {peaks['diff'] / 2**20:.0f} MiB "
          f"({(peaks['diff'] - new_size) / old_size:.2f} bytes a byte of the old file plus the new file; budget 5 x old + new = {budget / 2**20:.0f} MiB)")


if __name__ == "__main__":
    main()
