/*
 * Drives a client from an empty data folder through the update against servers started for that
 * one test, and checks what was requested and what was stored. A test starts an UpdateSite, sets
 * any fault or server setting, creates a ClientRun on a data folder and steps it with RunUntil
 * until a condition holds. Nothing here waits on a background client, so it advances only through
 * those calls. The request records in site.Servers show which route the update took, and
 * StoreCheck compares the data folder with a published manifest.
 */
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.EndToEnd.Tests;

/// <summary>The road from a fresh install to the hall against the development servers on loopback.</summary>
public sealed class UpdateFlowTests
{
    private static readonly string Confirm = UITipsDefine.GetTips(TipsKey.Confirm)!;

    /// <summary>
    /// Matches by the end of the path, so the target carries its version folder, as in
    /// "101/ui/events.tt". An answer with another status or an aborted transfer does not count,
    /// which makes this proof of a completed download.
    /// </summary>
    private static bool Requested(UpdateSite site, ServerKind server, string target, int status = 200) =>
        site.Servers.Requests.Any(r => r.Server == server && r.Path.EndsWith(target, StringComparison.Ordinal) && r.Status == status && !r.Aborted);

    /// <summary>
    /// Counts failed and aborted attempts too, so retries show up here that Requested would leave
    /// out.
    /// </summary>
    private static int Requests(UpdateSite site, ServerKind server, string target) =>
        site.Servers.Requests.Count(r => r.Server == server && r.Path.EndsWith(target, StringComparison.Ordinal));

    /// <summary>
    /// Takes no data folder: it reads whichever settings are current, so call it while the client
    /// in question is still running. An absent or unreadable record gives "".
    /// </summary>
    private static string StoredVersion()
    {
        var record = BaseVersionMod.Parse(Settings.GetString(BaseVersionMod.Key));
        return record?.ClientVersion ?? "";
    }

    /// <summary>
    /// The hall can open while bundles of priority 10 to 99 are still downloading. Settled waits
    /// for those, and the client has to keep running meanwhile; checking the store earlier could
    /// meet a temporary file.
    /// </summary>
    private static void AssertSettledAndConsistent(ClientRun client, FullManifest target)
    {
        Assert.True(client.RunUntil(() => StoreCheck.Settled(client.DataFolder, target), 30), "the background downloads did not finish");
        StoreCheck.AssertConsistent(client.DataFolder, target);
    }

    [Fact]
    public async Task AFreshInstallWithNothingToUpdateUnpacksThePackageAndReachesTheHall()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100);
        using var client = new ClientRun(site, site.DataFolder());

        Assert.True(client.RunUntil(() => client.InHall), "the hall was not reached: " + string.Join(" | ", client.Errors));

        Assert.Equal(["Boot", "UpdateScene", ClientRun.HallScene], client.Scenes);
        // The package already holds version 100, so its content must be unpacked locally without
        // asking the content server.
        Assert.DoesNotContain(site.Servers.Requests, r => r.Server == ServerKind.Content);
        StoreCheck.AssertConsistent(client.DataFolder, StoreCheck.Published(site, 100));
        // Removing the dots lets "1.0.0" and "100" both pass; Single also demands exactly one
        // version check.
        Assert.Equal("100", site.Servers.VersionChecks.Single().ClientVersion.Replace(".", ""));
    }

    [Fact]
    public async Task AFreshInstallUpdatesWithPatchesAndNewBundlesAndTheSecondStartDownloadsNothing()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        FullManifest inpack = FullManifest.Read(Path.Combine(site.Package, PathHelper.InpackManifestName))!;
        FullManifest target = StoreCheck.Published(site, 101);
        string data = site.DataFolder();
        // The first client is disposed at the end of this block, before the second opens the same
        // folder.
        using (var first = new ClientRun(site, data))
        {
            Assert.True(first.RunUntil(() => first.InHall, 90), "the hall was not reached: " + string.Join(" | ", first.Errors));

            // A patch is named after the hash of the bundle it starts from, here the packaged one,
            // and sits under the version it leads to.
            Assert.True(Requested(site, ServerKind.Content, "101/Patches/" + inpack.GetHash("scenes/hall") + ".tt"));
            Assert.True(Requested(site, ServerKind.Content, "101/ui/events.tt"));
            Assert.True(Requested(site, ServerKind.Code, "101/" + PathHelper.CodeFileName));
            Assert.Equal("101", StoredVersion());
            Assert.True(first.RunUntil(() => StoreCheck.Settled(data, target), 30), "the background downloads did not finish");
            StoreCheck.AssertConsistent(data, target);
        }

        // Cleared only after the first client has settled, so the checks below see the second
        // start alone.
        site.Servers.ResetRecords();
        using var second = new ClientRun(site, data);
        Assert.True(second.RunUntil(() => second.InHall, 60), "the hall was not reached on the second start: " + string.Join(" | ", second.Errors));

        Assert.Equal("101", site.Servers.VersionChecks.Single().ClientVersion);
        // The "or" belongs to the pattern, so the suffix test applies to both servers. Manifest
        // requests remain allowed; bundle downloads do not.
        Assert.DoesNotContain(site.Servers.Requests, r => r.Server is ServerKind.Content or ServerKind.Code && r.Path.EndsWith(".tt", StringComparison.Ordinal));
        Assert.DoesNotContain(site.Servers.Requests, r => r.Server == ServerKind.Code);
        StoreCheck.AssertConsistent(data, target);
    }

    [Fact]
    public async Task AContentServerThatIsDownGivesTheNetworkTipAndConfirmingAfterItIsBackGoesOn()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.Faults.FailRequests(ServerKind.Content, int.MaxValue);
        using var client = new ClientRun(site, site.DataFolder());
        string tip = UITipsDefine.GetTips(TipsKey.NetworkInterruption)!;

        Assert.True(client.RunUntil(() => client.Shows(tip), 60), "no network tip: " + string.Join(" | ", client.LabelTexts()));
        // The client tries the manifest exactly three times before it shows the tip.
        Assert.Equal(3, Requests(site, ServerKind.Content, "101/" + PathHelper.SSOManifestName));
        // The fault is lifted before the press, otherwise the new attempt would fail as well.
        site.Servers.Faults.FailRequests(ServerKind.Content, 0);
        client.Press(Confirm);

        Assert.True(client.RunUntil(() => client.InHall, 90), "the hall was not reached: " + string.Join(" | ", client.Errors));
        AssertSettledAndConsistent(client, StoreCheck.Published(site, 101));
    }

    [Fact]
    public async Task APatchThatDoesNotApplyFallsBackToTheWholeBundle()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        FullManifest inpack = FullManifest.Read(Path.Combine(site.Package, PathHelper.InpackManifestName))!;
        site.Servers.Faults.CorruptFile(ServerKind.Content, "101/Patches/" + inpack.GetHash("scenes/hall") + ".tt");
        using var client = new ClientRun(site, site.DataFolder());

        Assert.True(client.RunUntil(() => client.InHall, 90), "the hall was not reached: " + string.Join(" | ", client.Errors));

        Assert.True(Requested(site, ServerKind.Content, "101/scenes/hall.tt"));
        AssertSettledAndConsistent(client, StoreCheck.Published(site, 101));
    }

    [Fact]
    public async Task ABundleCutMidTransferIsFetchedAgainAndNothingCorruptIsStored()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        // Only the first transfer is cut, after 4000 bytes, so the next one can complete.
        site.Servers.Faults.CutFile(ServerKind.Content, "101/ui/events.tt", afterBytes: 4000, times: 1);
        using var client = new ClientRun(site, site.DataFolder());

        Assert.True(client.RunUntil(() => client.InHall, 90), "the hall was not reached: " + string.Join(" | ", client.Errors));

        Assert.True(Requests(site, ServerKind.Content, "101/ui/events.tt") >= 2);
        AssertSettledAndConsistent(client, StoreCheck.Published(site, 101));
    }

    [Theory]
    [InlineData(true, null, TipsKey.ServerClosed)]
    [InlineData(false, "1.0.1", TipsKey.VersionTooLow)]
    public async Task MaintenanceAndATooOldPackageStopWithTheirTip(bool maintenance, string? minimum, TipsKey tip)
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.Maintenance = maintenance;
        site.Servers.MinimumPackageVersion = minimum;
        using var client = new ClientRun(site, site.DataFolder());

        Assert.True(client.RunUntil(() => client.Shows(UITipsDefine.GetTips(tip)!), 60), "no tip: " + string.Join(" | ", client.LabelTexts()));
        // Runs on past the tip, so a client that showed it and continued anyway would be caught.
        client.RunSeconds(2);

        Assert.False(client.InHall);
        Assert.DoesNotContain(site.Servers.Requests, r => r.Server == ServerKind.Content);
    }

    [Fact]
    public async Task NotEnoughStorageAsksAgainUntilSpaceIsReported()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        using var client = new ClientRun(site, site.DataFolder(), new DesktopSdkOptions { AccountName = "tester", WelcomeSeconds = 0, FreeStorageBytes = 1024 });
        string tip = UITipsDefine.GetTips(TipsKey.NotEnoughSpace)!;

        Assert.True(client.RunUntil(() => client.Shows(tip), 60), "no storage tip: " + string.Join(" | ", client.LabelTexts()));
        client.Press(Confirm);
        Assert.True(client.RunUntil(() => client.Shows(tip), 10), "the storage tip did not come back");
        // Lifts the 1024-byte limit before the second confirmation, which can then pass the
        // storage check.
        client.Side.AndroidTools.FreeStorageOverride = null;
        client.Press(Confirm);

        Assert.True(client.RunUntil(() => client.InHall, 90), "the hall was not reached: " + string.Join(" | ", client.Errors));
        AssertSettledAndConsistent(client, StoreCheck.Published(site, 101));
    }

    [Fact]
    public async Task ALargeUpdateOnMobileDataAsksFirstAndDownloadsOnConfirmation()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100);
        // Published before the client starts, so its first version check can already find the
        // update.
        LargeUpdate.Publish(site.Published, megabytes: 10);
        using var client = new ClientRun(site, site.DataFolder());
        NetworkStatus.Reachability = Reachability.MobileData;

        Assert.True(client.RunUntil(() => client.Shows("流量下载"), 60), "no mobile data question: " + string.Join(" | ", client.LabelTexts()));
        // Manifests may be read before the question, but no bundle may be fetched until the player
        // confirms.
        Assert.DoesNotContain(site.Servers.Requests, r => r.Server == ServerKind.Content && r.Path.EndsWith(".tt", StringComparison.Ordinal));
        client.Press(Confirm);

        Assert.True(client.RunUntil(() => client.InHall, 120), "the hall was not reached: " + string.Join(" | ", client.Errors));
        Assert.True(Requested(site, ServerKind.Content, "101/" + LargeUpdate.Bundle + ".tt"));
    }
}
