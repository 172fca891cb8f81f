/*
 * Runs the launcher headless for 900 frames against a site that publishes versions 100 and 101,
 * then judges the run by its exit code, its log file and the version checks recorded by the site's
 * servers.
 */
namespace KZ.EndToEnd.Tests;

/// <summary>The whole road in a launcher process of its own: boot, update, code, and the game logic in its hall.</summary>
public sealed class RoadToHallTests
{
    [Fact]
    public async Task AFreshInstallUpdatesAndTheGameLogicRunsInTheHall()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        string data = site.DataFolder();

        var (code, _, errors) = LauncherProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--servers", "external",
            "--package", site.Package, "--data", data, "--account", "tester", "--frames", "900");

        Assert.True(code == 0, errors[^Math.Min(errors.Length, 4000)..]);
        string output = File.ReadAllText(Path.Combine(data, "Logs", "KZ.log"));
        int init = output.IndexOf("GameMgr.InitGame", StringComparison.Ordinal);
        int scene = output.IndexOf("GameMgr.InitScene HallScene", StringComparison.Ordinal);
        int complete = output.IndexOf("GameMgr.UpdateLoadingComplete", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so a first position of at least 0 and rising
        // positions after it prove that the three messages were logged in this order.
        Assert.True(init >= 0 && scene > init && complete > scene, "the game logic did not start in the hall:\n" + output[^Math.Min(output.Length, 4000)..]);
        Assert.Contains(site.Servers.VersionChecks, c => c.ClientVersion.Replace(".", "") == "100");
    }
}
