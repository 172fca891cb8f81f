#!/usr/bin/env python3
"""Wall time of the content builder's publish by number of workers, side by side in one run.

Makes a content folder of 5,000 bundles (200 MB in all: text runs, random runs and byte runs, 4-120 KB each),
builds version 1.0.0, publishes 1.1.0 with 30 % of the bundles changed, changes another 30 % (some the same
ones) and publishes 1.2.0 with patches from both older versions, once per worker count. Every run must give
the same tree. Prints a Markdown table.

    python3 bench/scripts/publish-scale.py [--bundles 5000] [--mb 200] [--jobs 1,2,4,0] [--work /tmp/kz-publish-bench]

A worker count of 0 stands for all cores.
"""
import argparse
import hashlib
import os
import random
import shutil
import subprocess
import sys
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
BUILDER = os.path.join(ROOT, "tools", "ContentBuilder", "bin", "Release", "net10.0", "KZ.ContentBuilder")


def bundle_bytes(rng, size, words):
    data = bytearray()
    while len(data) < size:
        kind = rng.random()
        if kind < 0.55:
            data += b" ".join(rng.choice(words) for _ in range(rng.randint(5, 40))) + b"\n"
        elif kind < 0.85:
            data += rng.randbytes(rng.randint(32, 1024))
        else:
            data += bytes([rng.randint(0, 255)]) * rng.randint(8, 512)
    return bytearray(data[:size])


def edit(rng, data):
    """A few inserts, deletes and overwrites, as a changed asset gives."""
    for _ in range(rng.randint(1, 6)):
        at = rng.randrange(len(data))
        what = rng.random()
        if what < 0.4:
            data[at:at] = rng.randbytes(rng.randint(1, 200))
        elif what < 0.7:
            del data[at:at + rng.randint(1, 200)]
        else:
            count = rng.randint(1, 64)
            data[at:at + count] = rng.randbytes(count)
    return data


def write_content(folder, bundles):
    os.makedirs(os.path.join(folder, "package"), exist_ok=True)
    os.makedirs(os.path.join(folder, "c"), exist_ok=True)
    with open(os.path.join(folder, "package", "ChannelCfg.byte"), "w") as f:
        f.write('{"Platform":"android","Version":"1.0.0","Channel":"bench"}')
    entries = []
    for i, data in enumerate(bundles):
        path = os.path.join(folder, "c", f"b{i}.bin")
        with open(path, "wb") as f:
            f.write(data)
        entries.append(f'{{ "bundle": "set{i % 50}/b{i}", "priority": {i % 120}, "file": "c/b{i}.bin" }}')
    with open(os.path.join(folder, "bundles.json"), "w") as f:
        f.write('{ "bundles": [\n' + ",\n".join(entries) + "\n] }\n")


def tree_digest(tree):
    digest = hashlib.sha256()
    for base, _, files in sorted(os.walk(tree)):
        for name in sorted(files):
            path = os.path.join(base, name)
            digest.update(os.path.relpath(path, tree).encode() + b"\0")
            with open(path, "rb") as f:
                digest.update(f.read())
    return digest.hexdigest()


def run(args):
    start = time.perf_counter()
    subprocess.run([BUILDER, *args], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return time.perf_counter() - start


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--bundles", type=int, default=5000)
    parser.add_argument("--mb", type=int, default=200)
    parser.add_argument("--jobs", default="1,2,4,0")
    parser.add_argument("--work", default="/tmp/kz-publish-bench")
    args = parser.parse_args()
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "tools", "ContentBuilder"), "-c", "Release", "-nologo", "-v", "q"], check=True, stdout=subprocess.DEVNULL)

    rng = random.Random(24)
    words = [bytes(rng.choice(b"abcdefghijklmnopqrstuvwxyz") for _ in range(rng.randint(2, 9))) for _ in range(3000)]
    mean = args.mb * 1_000_000 // args.bundles
    sizes = [max(4096, min(int(rng.expovariate(1 / mean)), 120_000)) for _ in range(args.bundles)]
    scale = args.mb * 1_000_000 / sum(sizes)
    bundles = [bundle_bytes(rng, max(1024, int(size * scale)), words) for size in sizes]

    shutil.rmtree(args.work, ignore_errors=True)
    content = os.path.join(args.work, "content")
    out = os.path.join(args.work, "out")
    key = os.path.join(args.work, "bundle.key")
    write_content(content, bundles)
    run(["build", content, out, "--version", "1.0.0", "--key-file", key])
    for version in ("1.1.0", "1.2.0"):
        for i in rng.sample(range(args.bundles), args.bundles * 3 // 10):
            bundles[i] = edit(rng, bundles[i])
        write_content(content, bundles)
        if version == "1.1.0":
            run(["publish", content, out, "--version", version, "--key-file", key])

    total = sum(len(b) for b in bundles)
    jobs = [int(j) for j in args.jobs.split(",")]
    times, digests = {}, {}
    for j in jobs:
        count = j if j > 0 else os.cpu_count()
        times[j] = run(["publish", content, out, "--version", "1.2.0", "--key-file", key, "--patch-from", "2", "--jobs", str(count)])
        digests[j] = tree_digest(os.path.join(out, "versions", "120"))
    patches = len(os.listdir(os.path.join(out, "versions", "120", "content", "Patches")))

    print(f"{args.bundles} bundles, {total / 1e6:.0f} MB, 30 % changed per version, {patches} patches from two older versions; "
          f"{os.cpu_count()} cores\n")
    print("| workers | wall time | vs one at a time | tree |")
    print("|---|---|---|---|")
    base = times[jobs[0]]
    for j in jobs:
        name = str(j) if j > 0 else f"all ({os.cpu_count()})"
        same = "same" if digests[j] == digests[jobs[0]] else "DIFFERENT"
        print(f"| {name} | {times[j]:.1f} s | {times[j] / base:.2f}x | {same} |")
    if len(set(digests.values())) != 1:
        sys.exit("the trees differ between worker counts")


if __name__ == "__main__":
    main()
