/*
 * Kills a launcher process part-way through its download, then runs a second client on the same
 * data folder and checks that it reaches the hall and completes the store for version 101. The
 * throttled content server makes the kill land inside the download.
 */
using System.Diagnostics;
using KZ.Tools.DevServer;

namespace KZ.EndToEnd.Tests;

/// <summary>A client process killed in the middle of its update, started again.</summary>
public sealed class InterruptedUpdateTests
{
    [Fact]
    public async Task AKilledDownloadCompletesOnTheNextStartAndTheStoreIsConsistent()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        string data = site.DataFolder();
        site.Servers.Faults.Throttle(ServerKind.Content, 20_000);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "KZ.Launcher.dll"), "--headless", "--servers", "external",
            "--package", site.Package, "--data", data, "--account", "tester", "--frames", "100000" })
        {
            start.ArgumentList.Add(arg);
        }

        using (Process process = Process.Start(start)!)
        {
            // Drained so that a full pipe cannot stall the launcher; the text is not used.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            // If the bytes do not arrive within 60 s, the wait is cancelled and the test fails
            // instead of hanging.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await site.Servers.WaitForBytesSentAsync(ServerKind.Content, 40_000, wait.Token);
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // Checked before the restart, whose own version checks may name 101: the killed client had
        // not yet reported the new version.
        Assert.DoesNotContain(site.Servers.VersionChecks, c => c.ClientVersion == "101");
        site.Servers.Faults.Clear();
        using var restarted = new ClientRun(site, data);

        Assert.True(restarted.RunUntil(() => restarted.InHall, 90), "the hall was not reached after the restart: " + string.Join(" | ", restarted.Errors));
        var target = StoreCheck.Published(site, 101);
        // The hall can open while background bundles are still loading, so the store is compared
        // once it has settled.
        Assert.True(restarted.RunUntil(() => StoreCheck.Settled(data, target), 30), "the background downloads did not finish");
        StoreCheck.AssertConsistent(data, target);
    }
}
