/*
 * Drives the update to the point where the planner must ask before downloading, and checks both
 * the questions and what each answer leads to. The tests set the reported free storage or the
 * network kind before Boot, wait for a tip, answer it through its buttons and pump on to the next
 * state. While a question is open, the content server's log must show no bundle request. Runs that
 * reach the hall go on until DownloadManager is gone, and only then compare the local store with
 * version 101.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>What the planner asks before it downloads: free storage, and the player's consent on mobile data.</summary>
public sealed class PlannerQuestionTests : IAsyncLifetime
{
    private static readonly string SpaceTip = UITipsDefine.GetTips(TipsKey.NotEnoughSpace)!;
    private static readonly string LeaveTip = UITipsDefine.GetTips(TipsKey.Ask_leave_game)!;

    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    /// <summary>
    /// The list itself is left out because it is fetched before the planner can ask anything.
    /// </summary>
    private List<string> BundleRequests() =>
        [.. world.Requests(ServerKind.Content).Select(r => r.Path).Where(p => p != "/101/manifest_")];

    /// <summary>
    /// Matches only the start of the text, since the size that follows it varies.
    /// </summary>
    private bool MobileQuestionOpen() => world.Tips().Exists(t => t.Detail.StartsWith(DownloadManager.MobileDownloadText, StringComparison.Ordinal));

    /// <summary>Version 101 with "ui/new" declared large, so the required download is over the mobile-data limit.</summary>
    private (FlowContent V100, FlowContent V101) LargeUpdate()
    {
        FlowContent v100 = FlowContent.Sample();
        v100.WritePackage(world.Package);
        v100.Publish(world.Published);
        FlowContent v101 = FlowContent.Update(v100);
        // Must be set before Publish, so that the published list carries it. Sizes are in KiB:
        // 20,480 is 20 MiB.
        v101["ui/new"].Size = 20_480;
        v101.Publish(world.Published, v100);
        return (v100, v101);
    }

    /// <summary>
    /// KiB divided by 1024, to one decimal: 30,000 / 1024 = 29.297, shown as 29.3M.
    /// </summary>
    [Theory]
    [InlineData(20_480u, "流量下载\n20.0M")]
    [InlineData(9_216u, "流量下载\n9.0M")]
    [InlineData(30_000u, "流量下载\n29.3M")]
    public void TheMobileQuestionNamesTheRequiredSizeInMegabytes(uint kib, string text) =>
        Assert.Equal(text, DownloadManager.MobileQuestion(kib));

    [Fact]
    public void NotEnoughSpaceIsAskedAgainAfterEachAnswerUntilTheStorageHasRoom()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        world.FreeStorage = 1000;

        world.Boot();
        world.Expect(() => world.HasTip(SpaceTip), "the storage tip");
        Assert.False(world.Tip(SpaceTip).HasCancel);
        world.RunFor(3);
        Assert.Empty(BundleRequests());

        // Confirm first, then Back: both must close the tip and bring it up again after the delay,
        // as storage is still short.
        foreach (bool viaBack in new[] { false, true })
        {
            FlowTip tip = world.Tip(SpaceTip);
            double answered = KZ.Engine.Time.TimeAsDouble;
            if (viaBack)
            {
                tip.Back();
            }
            else
            {
                tip.Confirm();
            }

            world.Player.RunFrames(1);
            Assert.False(world.HasTip(SpaceTip));
            world.Expect(() => world.HasTip(SpaceTip), "the storage tip again", 5);
            // Game times are sums of frame steps, so their difference may fall a rounding error short of the delay.
            Assert.InRange(KZ.Engine.Time.TimeAsDouble - answered, DownloadManager.SpaceRecheckDelay - 1e-9, DownloadManager.SpaceRecheckDelay + 0.2);
        }

        world.FreeStorage = 1L << 40;
        world.Tip(SpaceTip).Confirm();
        // The hall opens before the background bundle is finished; the store is complete only when
        // DownloadManager has gone.
        world.Expect(() => Hall(101) && SceneObject.FindComponent<DownloadManager>() is null, "the hall once there is room");
        Assert.Empty(world.Tips());
        world.AssertStoreHolds(v101!);
    }

    [Fact]
    public void ALargeUpdateOnMobileDataWaitsForConsentAndStayingInTheGameAsksAgain()
    {
        (FlowContent v100, FlowContent v101) = LargeUpdate();
        NetworkStatus.Reachability = Reachability.MobileData;

        world.Boot();
        world.Expect(MobileQuestionOpen, "the mobile-data question");
        SSOManifest list = SSOManifest.ReadFromFile(Path.Combine(world.Published, "versions", "101", "content", PathHelper.SSOManifestName))!;
        // The expected size is the full manifest, the whole of "ui/new" and, for the three bundles
        // already installed, the patches looked up by their version 100 hashes.
        uint required = DownloadManager.FullManifestSize + 20_480
            + list.GetPatch(v100[BundleManager.UpdateSceneBundle].Hash) + list.GetPatch(v100["ui/common"].Hash) + list.GetPatch(v100["ui/hall"].Hash);
        FlowTip question = world.Tip(DownloadManager.MobileQuestion(required));
        Assert.Equal(UITipsDefine.GetTips(TipsKey.Confirm), question.ConfirmText);
        Assert.Equal(UITipsDefine.GetTips(TipsKey.Quit), question.CancelText);
        world.RunFor(3);
        Assert.Empty(BundleRequests());

        // Cancel does not quit at once but leads to the leave question; declining that returns to
        // the same mobile-data question.
        question.Cancel();
        world.Expect(() => world.HasTip(LeaveTip), "the leave question");
        world.Tip(LeaveTip).Cancel();
        world.Expect(MobileQuestionOpen, "the mobile-data question again");
        Assert.False(world.Player.World.QuitRequested);

        world.Tip(DownloadManager.MobileQuestion(required)).Confirm();
        world.Expect(() => Hall(101), "the hall after consent");
        // Consent on mobile data leaves the downloader with two transfers at a time.
        Assert.Equal(2, SceneObject.Find(GameUpdate.MainGOName)!.GetComponent<DownloadBehaviour>()!.maxConcurrent);
        world.Expect(() => SceneObject.FindComponent<DownloadManager>() is null, "the background bundle");
        world.AssertStoreHolds(v101);
    }

    [Fact]
    public void LeavingFromTheMobileQuestionQuitsTheApp()
    {
        LargeUpdate();
        NetworkStatus.Reachability = Reachability.MobileData;
        world.Boot();
        world.Expect(MobileQuestionOpen, "the mobile-data question");

        // Back acts here as Cancel does in the test above; Single also proves that no other tip is
        // open.
        world.Tips().Single().Back();
        world.Expect(() => world.HasTip(LeaveTip), "the leave question");
        world.Tip(LeaveTip).Confirm();

        Assert.True(world.Player.World.QuitRequested);
        Assert.Empty(BundleRequests());
    }

    [Theory]
    [InlineData(Reachability.MobileData)]
    [InlineData(Reachability.WifiOrWired)]
    public void ASmallUpdateOnMobileDataAndALargeOneOnWifiStartWithoutAQuestion(Reachability network)
    {
        // Crosses the two conditions: small on mobile data, large on Wi-Fi, so neither alone may
        // raise the question.
        FlowContent v101 = network == Reachability.MobileData ? world.InstallSample(update: true).Update! : LargeUpdate().V101;
        NetworkStatus.Reachability = network;

        world.Boot();
        bool asked = false;
        // Remembers a tip seen at any check and stops waiting at once, so an unwanted question
        // fails the assertion below instead of running out the time.
        world.Expect(() => (asked |= world.Tips().Count > 0) || Hall(101), "the hall");

        Assert.False(asked);
        world.Expect(() => SceneObject.FindComponent<DownloadManager>() is null, "the background bundle");
        world.AssertStoreHolds(v101);
    }
}
