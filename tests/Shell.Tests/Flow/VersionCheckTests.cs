/*
 * Checks how the update controller acts on the version server's answer: go on without an update,
 * fetch the content list first, or stop at a tip. Most tests boot the sample and watch for the
 * main object, the hall or a tip, then look at which requests the servers saw. The last two hand
 * an answer straight to VmsDownLoad and so need no server. The answer in force is read from the
 * static BaseDefine.BaseVmsMod.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>The update controller's version check and its decision, against the development version server.</summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    private static readonly string ClosedTip = UITipsDefine.GetTips(TipsKey.ServerClosed)!;
    private static readonly string TooLowTip = UITipsDefine.GetTips(TipsKey.VersionTooLow)!;
    private static readonly string NetworkTip = UITipsDefine.GetTips(TipsKey.NetworkInterruption)!;

    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Its presence marks that the controller has let the run go on; its absence, that the run was
    /// stopped.
    /// </summary>
    private static SceneObject? Main => SceneObject.Find(GameUpdate.MainGOName);

    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    /// <summary>
    /// The version server is asked once, with the package's own version since no other has been
    /// saved, and the loading screen is already showing.
    /// </summary>
    [Fact]
    public void WithoutAnUpdateTheMainObjectComesAtOnceAndTheContentServerIsNotAsked()
    {
        world.InstallSample(update: false);

        world.Boot();
        world.Expect(() => Main is not null, "the main object");

        VersionCheckRecord check = Assert.Single(world.Servers.VersionChecks);
        Assert.Equal(("android", FlowWorld.PackageVersion), (check.Platform, check.ClientVersion));
        Assert.False(BaseDefine.BaseVmsMod.needUpdate);
        Assert.True(SceneObject.FindComponent<MyDownloadingUI>()!.SceneObject.ActiveSelf);
        Assert.Empty(world.Requests(ServerKind.Content));
    }

    [Fact]
    public void TheControllerReportsItsStatisticsPointWhenItIsCreated()
    {
        world.InstallSample(update: false);
        PlayerStatTool.Port = world.Servers.StatisticsServer.Port;

        world.Boot();
        // Set before Expect runs the world on, so the host is known by the time the report is
        // sent.
        BaseDefine.BaseVersionMod.PlayerStatUrl = world.Servers.StatisticsServer.Host;
        world.Expect(() => world.Servers.StatPoints.Any(p => p.Data == GameUpdate.AwakeStatPoint), "the statistics point", 120);
    }

    /// <summary>
    /// The content list is the first file requested and is already in ManifestManager when the main
    /// object exists, so the planner finds it there.
    /// </summary>
    [Fact]
    public void WithAnUpdateTheContentListComesFirstThenTheMainObject()
    {
        world.InstallSample(update: true);

        world.Boot();
        world.Expect(() => Main is not null, "the main object");

        Assert.True(BaseDefine.BaseVmsMod.needUpdate);
        Assert.Equal(101, BaseDefine.BaseVmsMod.targetVersion);
        Assert.Equal(world.Servers.ContentUrlOf(101), BaseDefine.BaseVmsMod.abUrl);
        Assert.Equal("/101/manifest_", world.Requests(ServerKind.Content)[0].Path);
        Assert.NotNull(ManifestManager.SSOManifest);
    }

    /// <summary>
    /// Each case turns on one cause, so the tip names it without ambiguity. Confirming closes the
    /// tip and leads nowhere: no new tip, no main object and no content request.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MaintenanceOrATooOldPackageStopsAtItsTipWithNothingFetched(bool maintenance, bool tooOld)
    {
        world.InstallSample(update: true);
        world.Servers.Maintenance = maintenance;
        world.Servers.MinimumPackageVersion = tooOld ? "1.0.1" : null;

        world.Boot();
        string expected = maintenance ? ClosedTip : TooLowTip;
        world.Expect(() => world.HasTip(expected), expected);
        // Running on after the tip shows that no other follows it.
        world.RunFor(10);

        Assert.Equal([expected], world.TipTexts());
        Assert.False(world.Tip(expected).HasCancel);
        world.Tip(expected).Confirm();
        world.RunFor(5);
        Assert.Empty(world.Tips());
        Assert.Null(Main);
        Assert.Empty(world.Requests(ServerKind.Content));
    }

    /// <summary>
    /// One failed request brings up the closed tip twice, and the count is part of what is checked.
    /// No main object means that a failed check is not taken for "no update".
    /// </summary>
    [Fact]
    public void AVersionServerThatFailsGivesTheClosedTipTwiceAndGoesNoFurther()
    {
        world.InstallSample(update: true);
        world.Servers.Faults.FailRequests(ServerKind.Version, 1);

        world.Boot();
        world.Expect(() => world.Tips().Count == 2, "two tips");
        world.RunFor(5);

        Assert.Equal([ClosedTip, ClosedTip], world.TipTexts());
        Assert.Null(Main);
    }

    /// <summary>
    /// Without a network the server is not asked, so the single check at the end is the one the
    /// confirmation started.
    /// </summary>
    [Fact]
    public void WithoutANetworkTheCheckWaitsForTheTipAndItsConfirmationChecksAgain()
    {
        world.InstallSample(update: false);
        NetworkStatus.Reachability = Reachability.None;

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the network tip");
        Assert.Empty(world.Servers.VersionChecks);

        // The network has to be back before the confirmation, because confirming checks again.
        NetworkStatus.Reachability = Reachability.WifiOrWired;
        world.Tip(NetworkTip).Confirm();
        world.Expect(() => Hall(100), "the hall");
        Assert.Single(world.Servers.VersionChecks);
    }

    /// <summary>
    /// An update to 101 is published, yet the hall of 100 opens: without an answer the defaults
    /// hold, and their needUpdate is false.
    /// </summary>
    [Fact]
    public void SkippingTheVersionServerEntersWithTheDefaultAnswer()
    {
        world.InstallSample(update: true);

        world.Boot();
        BaseDefine.BaseVersionMod.SkipVms = true;
        world.Expect(() => Hall(100), "the hall of the package's version");

        Assert.Empty(world.Servers.VersionChecks);
        Assert.Empty(world.Requests(ServerKind.Content));
        Assert.False(BaseDefine.BaseVmsMod.needUpdate);
    }

    /// <summary>
    /// The cases cover JSON that is no object, an object with text where a truth value belongs, and
    /// text that is no JSON. They end in the same two tips as a failing server.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("\"open\"")]
    [InlineData("{\"active\": \"yes\"}")]
    [InlineData("<html>gateway</html>")]
    public void AnAnswerThatIsNotTheAnswersObjectCountsAsAFailedCheck(string answer)
    {
        BaseVmsMod before = BaseDefine.BaseVmsMod;
        GameUpdate controller = new SceneObject("controller").AddComponent<GameUpdate>();

        controller.VmsDownLoad(answer, FlowContent.Utf8(answer));

        // The same object must still be in place, so a bad answer cannot leave a half-filled one
        // behind.
        Assert.Same(before, BaseDefine.BaseVmsMod);
        Assert.Equal([ClosedTip, ClosedTip], world.TipTexts());
    }

    /// <summary>
    /// The unknown member is ignored, and forceUpdate alone is enough for the tip about the old
    /// package.
    /// </summary>
    [Fact]
    public void MembersMissingFromTheAnswerKeepTheirDefaults()
    {
        GameUpdate controller = new SceneObject("controller").AddComponent<GameUpdate>();

        // The byte array is empty, so the members can have come from the text alone.
        controller.VmsDownLoad("{\"active\": true, \"forceUpdate\": true, \"extra\": [1, 2]}", []);

        Assert.False(BaseDefine.BaseVmsMod.needUpdate);
        Assert.Null(BaseDefine.BaseVmsMod.abUrl);
        Assert.Equal([TooLowTip], world.TipTexts());
    }
}
