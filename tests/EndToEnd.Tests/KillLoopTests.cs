using System.Diagnostics;
using System.Globalization;
using KZ.Tools.DevServer;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The launcher killed at random points of a patched update (fresh install, 1.0.0 to 1.0.1), each kill followed
/// by a clean start: every start reaches the hall and leaves a consistent store. Three kills here; bench/kill-loop.sh
/// runs fifty (KZ_KILL_LOOP_RUNS, KZ_KILL_LOOP_SEED, KZ_KILL_LOOP_REPORT for a line per run, and
/// KZ_KILL_LOOP_ONLY to repeat one run of a sequence).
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
        for (int run = 1; run <= runs; run++)
        {
            string data = site.DataFolder("run-" + run.ToString(CultureInfo.InvariantCulture));
            // Two kills in three fall in the download, each in its own slice of it so they spread over the whole;
            // every third falls after it, while patches apply and files are renamed.
            bool inDownload = run % 3 != 0;
            long slice = Math.Max(1, updateBytes / runs);
            long killAt = inDownload ? Math.Clamp(((run - 1) * slice) + 1 + random.NextInt64(slice), 1, updateBytes - 1) : updateBytes;
            int extraMs = inDownload ? 0 : random.Next(2000);
            string point = inDownload ? $"after {killAt} of {updateBytes} content bytes" : $"{extraMs} ms after the last content byte";
            if (only > 0 && run != only)
            {
                continue;
            }

            site.Servers.Faults.Throttle(ServerKind.Content, 200_000);
            long before = site.Servers.BytesSent(ServerKind.Content);
            await KillLauncherAsync(site, data, before + killAt, extraMs);
            site.Servers.Faults.Clear();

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

        Assert.True(failures.Count == 0, $"{failures.Count} of {runs} kills went wrong:\n" + string.Join('\n', failures));
    }

    /// <summary>Starts the launcher on the data folder and kills it once the content server has sent <paramref name="bytes"/> in all, then waits <paramref name="extraMs"/>.</summary>
    private static async Task KillLauncherAsync(UpdateSite site, string data, long bytes, int extraMs)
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
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await site.Servers.WaitForBytesSentAsync(ServerKind.Content, bytes, wait.Token);
        if (extraMs > 0)
        {
            await Task.Delay(extraMs);
        }

        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
}
