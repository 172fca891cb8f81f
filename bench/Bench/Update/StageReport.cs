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
    private const int Streams = 3;

    public static void Print(List<Stages> runs, string[] packedBundles, string site, DevServers servers, string work)
    {
        foreach (Stages run in runs)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update run at {run.FramesPerSecond} fps: check->first byte {Ms(run.Check, run.FirstByte)} ms, check->last byte {Ms(run.Check, run.LastByte)} ms, last byte->hand-over {Ms(run.LastByte, run.Done)} ms, total {Ms(run.Check, run.Done)} ms; {run.Bytes:N0} B from the content server in {run.Requests} requests; {run.Frames} frames ({run.Frames * (double)run.Concurrent / run.Required:F1} per job per stream), worst {Ms(0, run.WorstFrame)} ms; {run.Required} required jobs, {run.Concurrent} at once"));
        }

        string versions = SampleBuild.VersionsFolder(site);
        string[] patches = Directory.GetFiles(Path.Combine(versions, "101", "content", "Patches"));
        string[] newBundles = [.. packedBundles.Where(f => Path.GetFileName(f).StartsWith('n'))];
        Console.WriteLine(Line("transfer alone, new bundles and patches, 3 streams", Transfer(servers, versions, [.. newBundles, .. patches])));
        Console.WriteLine(Line("decode of the 500 packed bundles, one thread", Decode(packedBundles, work)));
        Console.WriteLine(Line("decode of the 350 new packed bundles, one thread", Decode(newBundles, work)));
        Console.WriteLine(Line($"{patches.Length} patches applied, one thread", Patch(versions, patches, work)));
        Console.WriteLine(Line($"{UpdateFixture.Bundles} local manifest writes", ManifestWrites(versions, work)));
    }

    private static string Line(string what, TimeSpan time) => string.Create(CultureInfo.InvariantCulture, $"stage: {what}: {time.TotalMilliseconds:F0} ms");

    private static TimeSpan Transfer(DevServers servers, string versions, string[] files)
    {
        string tree = Path.Combine(versions, "101", "content");
        string baseUrl = servers.ContentUrlOf(101) + "/";
        using var http = new HttpClient();
        long start = Stopwatch.GetTimestamp();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Streams }, file =>
        {
            string relative = Path.GetRelativePath(tree, file).Replace('\\', '/');
            using Stream body = http.GetStreamAsync(new Uri(baseUrl + relative)).GetAwaiter().GetResult();
            body.CopyTo(Stream.Null);
        });
        return Stopwatch.GetElapsedTime(start);
    }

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

    private static TimeSpan Patch(string versions, string[] patches, string work)
    {
        FullManifest old = ReadManifest(Path.Combine(versions, "100", "content", PathHelper.FullManifestName));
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

            oldBytes.Position = 0;
            long start = Stopwatch.GetTimestamp();
            using (var target = new FileStream(output, FileMode.Create, FileAccess.Write))
            {
                BSDiffPatch.Apply(oldBytes, () => File.OpenRead(patch), target);
                target.Flush(flushToDisk: true);
            }

            total += Stopwatch.GetElapsedTime(start);
        }

        File.Delete(output);
        return total;
    }

    private static TimeSpan ManifestWrites(string versions, string work)
    {
        FullManifest manifest = ReadManifest(Path.Combine(versions, "101", "content", PathHelper.FullManifestName));
        string path = Path.Combine(work, "manifest");
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < UpdateFixture.Bundles; i++)
        {
            manifest.WriteTo(path);
        }

        TimeSpan time = Stopwatch.GetElapsedTime(start);
        File.Delete(path);
        return time;
    }

    private static FullManifest ReadManifest(string packed)
    {
        var text = new MemoryStream();
        using (FileStream file = File.OpenRead(packed))
        {
            LzmaAlone.Decode(file, text);
        }

        text.Position = 0;
        return FullManifest.ReadFromStream(new StreamReader(text));
    }

    private static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
}
