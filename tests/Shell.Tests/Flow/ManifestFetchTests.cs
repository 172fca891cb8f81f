/*
 * Runs the update flow against the in-process content server and checks what happens when the list
 * of version 101 is slow, refused or unreadable. Each test installs the sample with its update,
 * arranges the fault, then boots and pumps game time until a tip, the main object or the hall
 * appears. The server's request log then shows how many fetches were made. The fault must be in
 * place before Boot, since the fetches begin from the scene it opens.
 */
using KZ.Engine;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>The fetch of the content server's list: series of three fetches, each with its time-out, then a tip.</summary>
public sealed class ManifestFetchTests : IAsyncLifetime
{
    private static readonly string NetworkTip = UITipsDefine.GetTips(TipsKey.NetworkInterruption)!;

    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    private static GameUpdate Controller => SceneObject.FindComponent<GameUpdate>()!;

    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    /// <summary>
    /// Covers the whole test so far, not one series, so the count grows from 3 to 6 over two
    /// series.
    /// </summary>
    private List<RequestRecord> ListFetches() => world.Requests(ServerKind.Content).FindAll(r => r.Path == "/101/manifest_");

    [Fact]
    public void ThreeFetchesThatTimeOutEndInOneTipAndEachAnswerStartsThreeMore()
    {
        world.InstallSample(update: true);
        // Slow enough that the list does not arrive within GameUpdate.ManifestTimeout; the 0 set
        // at the end lifts the limit.
        world.Servers.Faults.Throttle(ServerKind.Content, 1);
        world.Boot();
        world.Expect(() => SceneObject.FindComponent<GameUpdate>() is not null, "the update scene");
        double start = KZ.Engine.Time.TimeAsDouble;

        for (int series = 1; series <= 2; series++)
        {
            world.Expect(() => world.HasTip(NetworkTip), "the tip after series " + series, 3 * GameUpdate.ManifestTimeout + 10);
            double elapsed = KZ.Engine.Time.TimeAsDouble - start;
            // Game times are sums of frame steps, so their difference may fall a rounding error short of the bound.
            Assert.InRange(elapsed, (3 * GameUpdate.ManifestTimeout) - 1e-9, (3 * GameUpdate.ManifestTimeout) + 3);
            world.Expect(() => ListFetches().Count == 3 * series, "the aborted fetches recorded", 5);
            Assert.All(ListFetches(), r => Assert.True(r.Aborted));
            Assert.Equal(0, Controller.retryCount);
            Assert.Single(world.Tips());
            Assert.False(UICommon.UILoading!.ActiveSelf);

            // Timed from just before the answer, so the next pass measures the new series alone.
            start = KZ.Engine.Time.TimeAsDouble;
            if (series == 1)
            {
                world.Tip(NetworkTip).Confirm();
            }
            else
            {
                world.Tip(NetworkTip).Back();
            }

            world.Player.RunFrames(1);
            Assert.Empty(world.Tips());
            Assert.True(UICommon.UILoading.ActiveSelf);
        }

        // Back has already begun a third series, which can now finish without another answer.
        world.Servers.Faults.Throttle(ServerKind.Content, 0);
        world.Expect(() => Hall(101), "the hall once the list arrives");
    }

    [Fact]
    public void AFailedFetchFollowedByAGoodOneShowsNoTipAndCountsOne()
    {
        world.InstallSample(update: true);
        world.Servers.Faults.FailRequests(ServerKind.Content, 1);

        world.Boot();
        world.Expect(() => SceneObject.Find(GameUpdate.MainGOName) is not null, "the main object");

        // The injected failure gives 503 and the next fetch 200; retryCount keeps its 1 after the
        // success.
        Assert.Equal([503, 200], ListFetches().Select(r => r.Status));
        Assert.Equal(1, Controller.retryCount);
        Assert.Empty(world.Tips());
    }

    [Theory]
    [InlineData("ui/a,five,1,h=")]
    [InlineData("<html><body>Sign in to the network</body></html>")]
    [InlineData("")]
    public void AListThatCannotBeReadCountsAsAFailedFetch(string text)
    {
        world.InstallSample(update: true);
        // Replaced after publishing, so the server still answers 200 and only the reading of the
        // list fails.
        File.WriteAllText(Path.Combine(world.Published, "versions", "101", "content", PathHelper.SSOManifestName), text);

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the tip after the series");

        Assert.Equal(3, ListFetches().Count);
        Assert.All(ListFetches(), r => Assert.Equal(200, r.Status));
        Assert.Null(SceneObject.Find(GameUpdate.MainGOName));
        // The same three requests as above, so no bundle was asked for.
        Assert.Equal(3, world.Requests(ServerKind.Content).Count);
    }
}
