/*
 * Prints what the recorded update runs cost and then repeats single stages of that work in
 * isolation, to show which of them takes the time. Print drives everything: it reports the runs,
 * calls one timing helper per stage and ends with the mix of limit jobs. The helpers read the
 * sample site's versions 100 and 101 and write their scratch output into the work folder. Each
 * helper keeps its preparation and most of its clean-up outside the timed span. Reading a packed
 * manifest is also offered to the planning of the limit jobs.
 */
using System.Diagnostics;
using System.Globalization;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Sample;
using QuorinHot;

namespace KZ.Bench.Update;

/// <summary>
/// Where the time of the update runs went: the per-run timeline sampled each frame, then each stage of the
/// work measured on its own over the same files (transfer alone, decoding on one thread, patching, the
/// planner's manifest writes).
/// </summary>
internal static class StageReport
{
    /// <summary>
    /// Used both as the parallelism of the measured transfer and as the divisor of latency in the
    /// shaped-link estimate, so the two stay comparable.
    /// </summary>
    private const int Streams = 3;

    /// <summary>
    /// Needs at least one run, because the median is read from the list without a check. The
    /// shaped-link estimate is printed only when shaped is true.
    /// </summary>
    public static void Print(List<Stages> runs, string[] packedBundles, string site, DevServers servers, string work, UpdateFixture fixture, LimitJob[] jobs, bool shaped)
    {
        foreach (Stages run in runs)
        {
            // Frames per job per stream is frames × concurrent / required: 120 frames for 60 jobs,
            // 3 at once, gives 6.0. The cast to double keeps the fraction.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update run at {run.FramesPerSecond} fps: check->first byte {Ms(run.Check, run.FirstByte)} ms, check->last byte {Ms(run.Check, run.LastByte)} ms, last byte->hand-over {Ms(run.LastByte, run.Done)} ms, total {Ms(run.Check, run.Done)} ms; {run.Bytes:N0} B from the content server in {run.Requests} requests; {run.Frames} frames ({run.Frames * (double)run.Concurrent / run.Required:F1} per job per stream), worst {Ms(0, run.WorstFrame)} ms; {run.Required} required jobs, {run.Concurrent} at once; the limit just before it {run.PairedLimit.TotalMilliseconds:F0} ms, ratio {Paired(run):F2}"));
        }

        var paired = new List<double>();
        foreach (Stages run in runs)
        {
            paired.Add(Paired(run));
        }

        // Sorting is needed for the median, and it also means the ratios are printed in ascending
        // order, not in run order. With an even count the upper middle is taken: of 4 ratios, the
        // third smallest.
        paired.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"paired ratios (each run against the limit run just before it), warm-up included: {string.Join(" ", paired.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; median {paired[paired.Count / 2]:F2}"));

        string versions = SampleBuild.VersionsFolder(site);
        string[] patches = Directory.GetFiles(Path.Combine(versions, "101", "content", "Patches"));
        string[] newBundles = [.. packedBundles.Where(f => Path.GetFileName(f).StartsWith('n'))];
        Console.WriteLine(Line("transfer alone, new bundles and patches, 3 streams", Transfer(servers, versions, [.. newBundles, .. patches])));
        Console.WriteLine(Line($"decode of the {packedBundles.Length} packed bundles, one thread", Decode(packedBundles, work)));
        Console.WriteLine(Line($"decode of the {newBundles.Length} new packed bundles, one thread", Decode(newBundles, work)));
        Console.WriteLine(Line($"{patches.Length} patches applied, one thread", Patch(versions, patches, work)));
        Console.WriteLine(Line($"{fixture.Bundles} local manifest writes", ManifestWrites(versions, work, fixture.Bundles)));
        // Two store sizes a factor of ten apart show how each way of recording grows with the
        // number of bundles.
        foreach (int store in (int[])[500, 5_000])
        {
            (TimeSpan journal, TimeSpan whole) = RecordCost(work, store);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stage: recording one bundle in a store of {store}: journal entry {journal.TotalMicroseconds:F1} us, whole manifest write {whole.TotalMicroseconds:F1} us"));
        }

        // Patch jobs have both a URL and a package file, plain unpacks have no URL, and the
        // remainder are downloads, the full manifest among them.
        int patching = jobs.Count(j => j.Patches);
        int unpacking = jobs.Count(j => j.Url is null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"limit jobs: {jobs.Length} ({jobs.Length - patching - unpacking} downloads, {patching} unpacks with a patch, {unpacking} unpacks)"));
        if (shaped)
        {
            long bytes = TransferredBytes(versions, jobs);
            // Adds the time for the bytes at the shaped rate to the request latency shared among
            // the streams. For example, 30 requests at 50 ms over 3 streams add 500 ms. Decoding
            // is not part of this limit.
            double seconds = ((double)bytes / UpdateOverLoopbackBenchmark.ShapedBytesPerSecond) + (jobs.Count(j => j.Url is not null) * UpdateOverLoopbackBenchmark.ShapedLatency.TotalSeconds / Streams);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"shaped-link limit: {bytes:N0} B / {UpdateOverLoopbackBenchmark.ShapedBytesPerSecond:N0} B/s + {jobs.Count(j => j.Url is not null)} requests x {UpdateOverLoopbackBenchmark.ShapedLatency.TotalMilliseconds} ms / {Streams} streams = {seconds * 1000:F0} ms"));
        }
    }

    /// <summary>
    /// Takes sizes from the files on disk, so nothing is requested; jobs without a URL add nothing.
    /// </summary>
    private static long TransferredBytes(string versions, LimitJob[] jobs)
    {
        string tree = Path.Combine(versions, "101", "content");
        long sum = 0;
        foreach (LimitJob job in jobs)
        {
            if (job.Url is not null)
            {
                // Keeps what follows "/101/", which is 5 characters long: ".../101/Patches/x.tt"
                // becomes "Patches/x.tt", the path below the content folder. The URL must contain
                // that segment.
                string relative = job.Url[(job.Url.IndexOf("/101/", StringComparison.Ordinal) + 5)..];
                sum += new FileInfo(Path.Combine(tree, relative)).Length;
            }
        }

        return sum;
    }

    /// <summary>The main thread's cost of recording one finished bundle: a journal entry against a whole write of a store's manifest.</summary>
    private static (TimeSpan Journal, TimeSpan Whole) RecordCost(string work, int store)
    {
        const int Records = 200;
        string path = Path.Combine(work, "manifest-" + store.ToString(CultureInfo.InvariantCulture));
        var manifest = new FullManifest();
        for (int i = 0; i < store; i++)
        {
            // The number is padded to five digits, as in "bench/b00042", and the lookup in the
            // timed loop must format it the same way to find the entry.
            manifest.AddAB(new AB { bundle = "bench/b" + i.ToString("D5", CultureInfo.InvariantCulture), hash = "0123456789abcdef0123456789abcdef", priority = 3, size = 40, assets = ["Assets/HotRes/Bench/b" + i.ToString(CultureInfo.InvariantCulture) + ".bytes"], dependencies = [], postfix = "" });
        }

        // Written once before the clock starts, so the journal entries are added beside an
        // existing manifest.
        manifest.WriteTo(path);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Records; i++)
        {
            // The remainder keeps the index inside a store smaller than the record count; at 500
            // and 5,000 it changes nothing and 200 different bundles are recorded. The lookup is
            // part of the measured time.
            ManifestJournal.Add(path, manifest.GetAbByBundle("bench/b" + (i % store).ToString("D5", CultureInfo.InvariantCulture))!);
        }

        TimeSpan journal = Stopwatch.GetElapsedTime(start) / Records;
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Records; i++)
        {
            manifest.WriteTo(path);
        }

        TimeSpan whole = Stopwatch.GetElapsedTime(start) / Records;
        File.Delete(path);
        // The journal is kept apart from the manifest, so deleting the manifest does not replace
        // this call.
        ManifestJournal.Discard(path);
        return (journal, whole);
    }

    private static string Line(string what, TimeSpan time) => string.Create(CultureInfo.InvariantCulture, $"stage: {what}: {time.TotalMilliseconds:F0} ms");

    /// <summary>
    /// The files must lie under version 101's content folder, because their paths relative to it
    /// become the URLs. Each worker blocks on its request, so no more than Streams transfers run at
    /// once. The bodies are discarded, which keeps disk writes out of the figure.
    /// </summary>
    private static TimeSpan Transfer(DevServers servers, string versions, string[] files)
    {
        string tree = Path.Combine(versions, "101", "content");
        string baseUrl = servers.ContentUrlOf(101) + "/";
        using var http = new HttpClient();
        long start = Stopwatch.GetTimestamp();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Streams }, file =>
        {
            // URLs need forward slashes, whereas relative paths on Windows use backslashes.
            string relative = Path.GetRelativePath(tree, file).Replace('\\', '/');
            using Stream body = http.GetStreamAsync(new Uri(baseUrl + relative)).GetAwaiter().GetResult();
            body.CopyTo(Stream.Null);
        });
        return Stopwatch.GetElapsedTime(start);
    }

    /// <summary>
    /// Decodes one file after another to a single output path, so one delete after the clock has
    /// stopped clears up.
    /// </summary>
    private static TimeSpan Decode(string[] files, string work)
    {
        string output = Path.Combine(work, "decoded-one");
        long start = Stopwatch.GetTimestamp();
        foreach (string file in files)
        {
            LzmaAlone.DecompressFileLZMA(file, output);
        }

        TimeSpan time = Stopwatch.GetElapsedTime(start);
        File.Delete(output);
        return time;
    }

    /// <summary>
    /// Sums only the patching itself. Each old bundle is unpacked into memory before its clock
    /// starts, so decoding does not count.
    /// </summary>
    private static TimeSpan Patch(string versions, string[] patches, string work)
    {
        FullManifest old = ReadManifest(Path.Combine(versions, "100", "content", PathHelper.FullManifestName));
        // A patch file is named after the hash of the old bundle it applies to, so this map leads
        // from the file name to the version 100 bundle. Duplicate hashes would throw here, and an
        // unknown one at the lookup.
        var bundleOf = old.GetABs().ToDictionary(ab => ab.hash, ab => ab.bundle);
        string output = Path.Combine(work, "patched");
        TimeSpan total = TimeSpan.Zero;
        foreach (string patch in patches)
        {
            string bundle = bundleOf[Path.GetFileNameWithoutExtension(patch)];
            var oldBytes = new MemoryStream();
            using (FileStream packed = File.OpenRead(Path.Combine(versions, "100", "content", bundle + ".tt")))
            {
                LzmaAlone.Decode(packed, oldBytes);
            }

            // Decoding leaves the position at the end of the stream; the patch has to read from
            // the start.
            oldBytes.Position = 0;
            long start = Stopwatch.GetTimestamp();
            using (var target = new FileStream(output, FileMode.Create, FileAccess.Write))
            {
                BSDiffPatch.Apply(oldBytes, () => File.OpenRead(patch), target);
                // Forces the bytes to the disk inside the timed span, so the figure includes a
                // durable write.
                target.Flush(flushToDisk: true);
            }

            total += Stopwatch.GetElapsedTime(start);
        }

        File.Delete(output);
        return total;
    }

    /// <summary>
    /// Rewrites version 101's full manifest to the same path the given number of times; reading it
    /// in is not timed.
    /// </summary>
    private static TimeSpan ManifestWrites(string versions, string work, int writes)
    {
        FullManifest manifest = ReadManifest(Path.Combine(versions, "101", "content", PathHelper.FullManifestName));
        string path = Path.Combine(work, "manifest");
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < writes; i++)
        {
            manifest.WriteTo(path);
        }

        TimeSpan time = Stopwatch.GetElapsedTime(start);
        File.Delete(path);
        return time;
    }

    /// <summary>
    /// Unpacks the whole manifest into memory and rewinds before parsing, since the reader starts
    /// at the stream's current position.
    /// </summary>
    public static FullManifest ReadManifest(string packed)
    {
        var text = new MemoryStream();
        using (FileStream file = File.OpenRead(packed))
        {
            LzmaAlone.Decode(file, text);
        }

        text.Position = 0;
        return FullManifest.ReadFromStream(new StreamReader(text));
    }

    /// <summary>
    /// Dividing two time spans gives a plain number: 1.00 means the run matched its limit, 1.25
    /// that it took a quarter longer.
    /// </summary>
    private static double Paired(Stages run) => Stopwatch.GetElapsedTime(run.Check, run.Done) / run.PairedLimit;

    /// <summary>
    /// Takes Stopwatch timestamps, not milliseconds. A from of 0 turns a duration in ticks into
    /// milliseconds, as for the worst frame.
    /// </summary>
    private static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
}
