using KZ.Engine;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>
/// An update stopped after its code verified and the new version was recorded, while a background bundle was
/// still coming in: the version server then asks for no update, and a later start must still finish the bundle.
/// </summary>
public sealed class BackgroundResumeTests : IAsyncLifetime
{
    private const string Scenery = "bg/scenery";

    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    private static bool PlannerGone => SceneObject.FindComponent<DownloadManager>() is null;

    private static string? StoredClientVersion()
    {
        var stored = new BaseVersionMod();
        return stored.Get() ? stored.ClientVersion : null;
    }

    private bool SceneryRequested() =>
        world.Requests(ServerKind.Content).Exists(r => r.Path.StartsWith("/101/" + Scenery + ".", StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABackgroundBundleCutOffOnceTheVersionIsRecordedIsFetchedOnALaterStart(bool listRefusedOnce)
    {
        FlowContent v100 = FlowContent.Sample();
        v100.WritePackage(world.Package);
        v100.Publish(world.Published);
        FlowContent v101 = FlowContent.Update(v100);
        v101.Set(FlowContent.Plain(Scenery, 50, 120_000, 21));
        v101.Publish(world.Published, v100);

        world.Servers.Faults.Throttle(ServerKind.Content, 40_000);
        world.Boot();
        world.Expect(() => StoredClientVersion() == "101" && SceneryRequested(), "101 recorded while the background bundle comes in");
        Assert.False(world.StoredManifest().ContainsKey(Scenery));

        world.Restart();
        world.Servers.Faults.Clear();
        if (listRefusedOnce)
        {
            // Without the list the start goes on as one without an update, and the next start tries again.
            world.Servers.Faults.FailRequests(ServerKind.Content, 1);
            world.Servers.ResetRecords();
            world.Boot();
            world.Expect(() => Hall(101) && SceneObject.FindComponent<HotFixCodeManager>() is not null, "the hall without the list");
            Assert.False(world.StoredManifest().ContainsKey(Scenery));
            Assert.True(DownloadManager.HasUnfinishedRun());
            world.Restart();
        }

        world.Servers.ResetRecords();
        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall and the end of the planner after the later start");

        world.AssertStoreHolds(v101);
        Assert.True(SceneryRequested());
        Assert.False(DownloadManager.HasUnfinishedRun());
    }
}
