using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using KZ.Tools.DevServer;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The launcher killed at random points of a patched update (fresh install, 1.0.0 to 1.0.1), each kill followed
/// by a clean start: every start reaches the hall and leaves a consistent store. Three kills at byte counts here,
/// plus one once the new version is recorded while background bundles are still coming in (the record then asks
/// for no update, and the next start must still finish them); bench/kill-loop.sh runs fifty (KZ_KILL_LOOP_RUNS,
/// KZ_KILL_LOOP_SEED, KZ_KILL_LOOP_REPORT for a line per run, and KZ_KILL_LOOP_ONLY to repeat one run of a
/// sequence; the last run, RUNS + 1, is the background one).
/// </summary>
public sealed class KillLoopTests
{
    [Fact]
    public async Task ALauncherKilledAnywhereInAPatchedUpdateReachesTheHallOnTheNextStartWithAConsistentStore()
    {
        int runs = Setting("KZ_KILL_LOOP_RUNS", 3);
        var random = new Random(Setting("KZ_KILL_LOOP_SEED", 22));
        string? report = Environment.GetEnvironmentVariable("KZ_KILL_LOOP_REPORT");
        int only = Setting("KZ_KILL_LOOP_ONLY", 0);
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        var target = StoreCheck.Published(site, 101);

        // One whole update first: its byte count spreads the kill points over the download.
        long start = site.Servers.BytesSent(ServerKind.Content);
        using (var whole = new ClientRun(site, site.DataFolder("whole")))
        {
            Assert.True(whole.RunUntil(() => whole.InHall && StoreCheck.Settled(whole.DataFolder, target), 120), "the uninterrupted update did not settle: " + string.Join(" | ", whole.Errors));
        }

        long updateBytes = site.Servers.BytesSent(ServerKind.Content) - start;
        Assert.True(updateBytes > 0);

        var failures = new List<string>();
        for (int run = 1; run <= runs + 1; run++)
        {
            string data = site.DataFolder("run-" + run.ToString(CultureInfo.InvariantCulture));
            // Two kills in three fall in the download, each in its own slice of it so they spread over the whole;
            // every third falls after it, while patches apply and files are renamed. The last falls once the new
            // version is recorded, while a background bundle is half-way.
            bool background = run > runs;
            bool inDownload = run % 3 != 0 && !background;
            long slice = Math.Max(1, updateBytes / runs);
            long killAt = inDownload ? Math.Clamp(((run - 1) * slice) + 1 + random.NextInt64(slice), 1, updateBytes - 1) : updateBytes;
            int extraMs = inDownload || background ? 0 : random.Next(2000);
            string point = background ? "with version 101 recorded and a background bundle half-way"
                : inDownload ? $"after {killAt} of {updateBytes} content bytes" : $"{extraMs} ms after the last content byte";
            if (only > 0 && run != only)
            {
                continue;
            }

            // The background bundles come in slowly enough that the kill meets one half-way.
            site.Servers.Faults.Throttle(ServerKind.Content, background ? 40_000 : 200_000);
            long before = site.Servers.BytesSent(ServerKind.Content);
            Func<bool> killNow = background
                ? () => RecordedVersion(data, 101) && HalfDownloaded(data)
                : () => site.Servers.BytesSent(ServerKind.Content) >= before + killAt;
            bool met = await KillLauncherAsync(site, data, killNow, extraMs);
            site.Servers.Faults.Clear();
            Assert.True(met, $"run {run}: the launcher ended before it could be killed {point}");

            var clock = Stopwatch.StartNew();
            using var restarted = new ClientRun(site, data);
            bool hall = restarted.RunUntil(() => restarted.InHall, 90);
            double hallSeconds = clock.Elapsed.TotalSeconds;
            bool settled = hall && restarted.RunUntil(() => StoreCheck.Settled(data, target), 60);
            string? fault = null;
            try
            {
                Assert.True(hall, "the hall was not reached after the restart");
                StoreCheck.AssertConsistent(data, target);
                Assert.True(settled, "the downloads did not finish after the restart");
            }
            catch (Xunit.Sdk.XunitException error)
            {
                // Every run is tried, so one report names all the kill points that went wrong.
                string[] missing = [.. target.GetABs().Where(ab => ab.priority < 100 && !File.Exists(Path.Combine(data, ab.bundle))).Select(ab => ab.bundle)];
                fault = $"run {run}, killed {point}: {error.Message} (not stored: {string.Join(", ", missing)}; engine errors: {string.Join(" | ", restarted.Errors)})";
                failures.Add(fault);
            }

            if (report is not null)
            {
                File.AppendAllText(report, string.Create(CultureInfo.InvariantCulture,
                    $"{run}\t{point}\thall={hall}\tsettled={settled}\trestart_to_hall_s={hallSeconds:F1}\t{fault?.ReplaceLineEndings(" ")}\n"));
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} of {runs + 1} kills went wrong:\n" + string.Join('\n', failures));
    }

    /// <summary>
    /// Starts the launcher on the data folder and kills it once <paramref name="killNow"/> holds (polled every few
    /// milliseconds), then waits <paramref name="extraMs"/>; false when the launcher ended or 90 s passed first.
    /// </summary>
    private static async Task<bool> KillLauncherAsync(UpdateSite site, string data, Func<bool> killNow, int extraMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "KZ.Launcher.dll"), "--headless", "--servers", "external",
            "--package", site.Package, "--data", data, "--account", "tester", "--frames", "100000" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        bool met = false;
        while (!process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (killNow())
            {
                met = true;
                break;
            }

            await Task.Delay(2);
        }

        if (met && extraMs > 0)
        {
            await Task.Delay(extraMs);
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        return met;
    }

    /// <summary>The stored version record names <paramref name="version"/> as the installed one.</summary>
    private static bool RecordedVersion(string data, int version)
    {
        try
        {
            string settings = File.ReadAllText(Path.Combine(data, "settings.json"));
            return Regex.IsMatch(settings, @"ClientVersion(\\u0022|\W)+" + version.ToString(CultureInfo.InvariantCulture) + @"\b");
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A bundle's download has begun and not ended.</summary>
    private static bool HalfDownloaded(string data) =>
        Directory.Exists(data) && Directory.EnumerateFiles(data, "*.part", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > 0);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
}
