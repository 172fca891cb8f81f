#!/usr/bin/env bash
# Runs the fuzz targets of tests/Fuzz under afl++ for a bounded time each, the shell's and the engine's
# assemblies instrumented by SharpFuzz, seeded from our writers' output and the package's and fixtures' files.
#   bench/fuzz/run.sh [SECONDS_PER_TARGET] [PARALLEL] [TARGET...]      (defaults: 600, 4, every target)
# Output goes to bench/fuzz/out/ (ignored by git): per target afl's folder, and table.md with executions,
# crashes, hangs and the target process's peak resident memory; each crash is replayed into crashes.txt.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
seconds="${1:-600}"
parallel="${2:-4}"
shift $(( $# > 2 ? 2 : $# ))
work="$repo/bench/fuzz/out"
tools="$work/tools"

if ! command -v afl-fuzz >/dev/null; then
    sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq afl++
fi
if [ ! -x "$tools/sharpfuzz" ]; then
    dotnet tool install --tool-path "$tools" SharpFuzz.CommandLine --version 2.3.0 >/dev/null
fi

rm -rf "$work/bin" "$work/afl-bin"
dotnet build tests/Fuzz -c Release -m:4 -nologo -v q -o "$work/bin" >/dev/null
# Instrumented code runs only under afl (it writes to afl's shared map), so seeds and replays use the plain copy.
# Only our own assemblies are instrumented: coverage of the runtime would drown the parsers' edges.
cp -r "$work/bin" "$work/afl-bin"
for assembly in KZ.Shell.dll KZ.Engine.dll; do
    "$tools/sharpfuzz" "$work/afl-bin/$assembly" >/dev/null
done
fuzz=(dotnet "$work/bin/KZ.Fuzz.dll")
fuzzed=(dotnet "$work/afl-bin/KZ.Fuzz.dll")

rm -rf "$work/seeds"
"${fuzz[@]}" seeds "$work/seeds"
cp content/package/ChannelCfg.byte "$work/seeds/channel-config/package"
for file in content/package/Resources/*.prefab content/Assets/HotRes/*.prefab; do
    cp "$file" "$work/seeds/template-document/$(basename "$file")"
done
for file in content/package/Resources/*.scene content/Assets/HotRes/Scenes/*.scene tests/fixtures/HallScene/HallScene.json; do
    cp "$file" "$work/seeds/scene-document/$(basename "$file")"
done

if [ $# -gt 0 ]; then targets=("$@"); else mapfile -t targets < <("${fuzz[@]}" list); fi

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_AUTORESUME=0

# Peak resident memory of the target processes below one afl-fuzz, sampled every second.
peak_memory() {
    local afl=$1 out=$2 peak=0 kb
    while kill -0 "$afl" 2>/dev/null; do
        for child in $(pgrep -P "$afl" 2>/dev/null); do
            kb=$(awk '/^VmHWM:/ {print $2}' "/proc/$child/status" 2>/dev/null || echo 0)
            [ "${kb:-0}" -gt "$peak" ] && peak=$kb
        done
        echo "$peak" >"$out"
        sleep 1
    done
}

run_target() {
    local target=$1 out="$work/$1"
    rm -rf "$out"
    mkdir -p "$out"
    afl-fuzz -V "$seconds" -t 5000 -m none -i "$work/seeds/$target" -o "$out/afl" -- "${fuzzed[@]}" afl "$target" >"$out/afl.log" 2>&1 &
    local afl=$!
    peak_memory "$afl" "$out/peak-kb" &
    wait "$afl" || echo "afl-fuzz for $target exited with $? (see $out/afl.log)"
}

running=0
for target in "${targets[@]}"; do
    run_target "$target" &
    running=$((running + 1))
    if [ "$running" -ge "$parallel" ]; then
        wait -n || true
        running=$((running - 1))
    fi
done
wait

table="$work/table.md"
: >"$work/crashes.txt"
{
    echo "| target | executions | exec/s | paths | crashes | hangs | peak memory |"
    echo "| --- | ---: | ---: | ---: | ---: | ---: | ---: |"
    for target in "${targets[@]}"; do
        stats="$work/$target/afl/default/fuzzer_stats"
        stat() { awk -F' *: *' -v k="$1" '$1 == k {print $2}' "$stats" 2>/dev/null; }
        peak=$(cat "$work/$target/peak-kb" 2>/dev/null || echo 0)
        echo "| $target | $(stat execs_done) | $(stat execs_per_sec) | $(stat corpus_count) | $(stat saved_crashes) | $(stat saved_hangs) | $((peak / 1024)) MiB |"
        for crash in "$work/$target"/afl/default/crashes/id:*; do
            [ -e "$crash" ] || continue
            "${fuzz[@]}" replay "$target" "$crash" >>"$work/crashes.txt" 2>&1 || true
        done
    done
} >"$table"
cat "$table"
echo "crashes replayed into $work/crashes.txt"
