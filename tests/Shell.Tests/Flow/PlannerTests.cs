/*
 * Puts the planner, DownloadManager, before a published sample and a prepared local store, and
 * checks which jobs it computes, which phases it reports and what it records. The tests that call
 * it directly install the sample, set up the paths and store they need, and get the planner from
 * PlannerOnMain. The last test boots a whole run instead and delays the full manifest, to catch
 * the planner between two steps. xUnit makes a new instance for each test case, so no case shares
 * its FlowWorld with another.
 */
using KZ.Engine;
using KZ.Shell.Tests.Assets;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>The planner's decisions: which bundles become jobs of which kind, and how finished bundles are recorded.</summary>
public sealed class PlannerTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Reads the published list from disk, not through the content server, so it adds nothing to
    /// the requests the tests count. Version 101 is looked up under versions/101/content.
    /// </summary>
    private SSOManifest ServerList(int version) =>
        SSOManifest.ReadFromFile(Path.Combine(world.Published, "versions", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "content", PathHelper.SSOManifestName))!;

    /// <summary>Puts these versions of bundles into the local store with a local manifest that lists them.</summary>
    private static void StoreLocally(params FlowBundle[] bundles)
    {
        // The target paths come from PathHelper, so the tests call InitPaths before this method.
        var manifest = new FullManifest();
        foreach (FlowBundle bundle in bundles)
        {
            string file = PathHelper.BundleToLocalFile(bundle.Name);
            // Bundle names hold slashes, as in ui/hall, and WriteAllBytes fails when the directory
            // is missing.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bundle.Stored);
            manifest.AddAB(bundle.Entry());
        }

        manifest.WriteTo(PathHelper.ManifestPath());
    }

    /// <summary>A main object whose manifest manager drives a stand-in planner, so the real planner is driven by the test.</summary>
    private static DownloadManager PlannerOnMain()
    {
        var main = new SceneObject(GameUpdate.MainGOName);
        // The object stays inactive until the last component is on it, so activation meets a
        // complete object whatever order they were added in.
        main.SetActive(false);
        main.AddComponent<FakePlanner>();
        main.AddComponent<ManifestManager>();
        DownloadManager planner = main.AddComponent<DownloadManager>();
        main.AddComponent<DownloadBehaviour>();
        main.AddComponent<ResManager>();
        main.SetActive(true);
        // Emptied after activation, so that the entries a test finds here later were put in by its
        // own call to the planner.
        ManifestManager.Instance!.ramManifest.Clear();
        return planner;
    }

    private static RamManifest Ram => ManifestManager.Instance!.ramManifest;

    /// <summary>
    /// The kind of job follows from what is at hand: a stored old version is patched, an old
    /// version still in the package is unpacked and then patched, an unchanged packaged one is just
    /// unpacked, and one found nowhere is downloaded whole. The estimate counts bytes to transfer,
    /// so unpacking adds 0 and ui/common is charged for its patch alone.
    /// </summary>
    [Fact]
    public void AServerListBecomesPatchUnpackThenPatchDownloadAndUnpackJobsAndNothingForCurrentOrOptionalBundles()
    {
        (FlowContent v100, FlowContent? v101) = world.InstallSample(update: true);
        PathHelper.InitPaths();
        StoreLocally(v100[BundleManager.UpdateSceneBundle], v101!["ui/hall"]);
        DownloadManager planner = PlannerOnMain();
        SSOManifest list = ServerList(101);

        List<DownloadInfo> jobs = planner.ComputeNeedDownload(list);

        Assert.Equal(
            [
                (BundleManager.UpdateSceneBundle, DownloadInfo.Type.Patch, list.GetPatch(v100[BundleManager.UpdateSceneBundle].Hash)),
                ("ui/common", DownloadInfo.Type.DecompressThenPatch, list.GetPatch(v100["ui/common"].Hash)),
                ("bg/music", DownloadInfo.Type.Decompress, 0u),
                ("ui/new", DownloadInfo.Type.Download, v101["ui/new"].Size),
            ],
            jobs.Select(j => (j.item.bundle, j.type, j.estimatedSize)));
        // A current bundle gets no job but is listed at once. It is the single entry, because
        // bundles with a job are not listed before that job is done.
        Assert.NotNull(Ram.GetAbByBundle("ui/hall"));
        Assert.Single(Ram.bundlesMap);
    }

    /// <summary>
    /// The store holds ui/common at 101 while the package carries 100. The differing hash makes no
    /// job, so unpacking does not put an older version over a newer one.
    /// </summary>
    [Fact]
    public void AnUnpackRunMakesJobsOnlyForBundlesTheStoreLacksAndKeepsTheVersionsItHas()
    {
        (FlowContent v100, FlowContent? v101) = world.InstallSample(update: true);
        PathHelper.InitPaths();
        StoreLocally(v100[BundleManager.UpdateSceneBundle], v101!["ui/common"]);
        DownloadManager planner = PlannerOnMain();

        List<DownloadInfo> jobs = planner.ComputeNeedDecompress(ManifestManager.GetInpackManifest()!);

        Assert.Equal(
            [("ui/hall", DownloadInfo.Type.Decompress), ("bg/music", DownloadInfo.Type.Decompress)],
            jobs.Select(j => (j.item.bundle, j.type)));
        Assert.Equal([BundleManager.UpdateSceneBundle, "ui/common"], Ram.bundlesMap.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(v101["ui/common"].Hash, Ram.GetAbByBundle("ui/common")!.hash);
    }

    /// <summary>
    /// The names include the local manifest and the code file, a path that climbs out of the store,
    /// and "./.", which resolves to the store directory itself. The plan has to fail before a
    /// transfer starts, since a finished job would write to that path.
    /// </summary>
    [Theory]
    [InlineData("manifest_local")]
    [InlineData("manifest2_@temp@")]
    [InlineData("ZEZozAve.dll")]
    [InlineData("ui/../../outside")]
    [InlineData("uvid.key")]
    [InlineData("settings.json")]
    [InlineData("DesktopSdk/accounts.json")]
    [InlineData("./.")]
    public void AListedNameThatWouldLandOnTheUpdatesOwnFilesFailsThePlan(string bundle)
    {
        world.InstallSample(update: false);
        PathHelper.InitPaths();
        DownloadManager planner = PlannerOnMain();
        var phases = new List<(Phase, string?)>();
        planner.PhaseStep += (phase, info) => phases.Add((phase, info));
        // The rest of the line is the same in each case, so the name alone decides the outcome.
        ManifestManager.SSOManifest = SSOManifest.ReadFromString(bundle + ",5,1,h=")!;

        planner.Download(() => { });
        world.RunFor(1);

        // The last report counts, and its text has to carry the offending name.
        Assert.Equal(Phase.ManifestFail, phases[^1].Item1);
        Assert.Contains(bundle, phases[^1].Item2, StringComparison.Ordinal);
        Assert.Empty(world.Requests(ServerKind.Content));
    }

    /// <summary>
    /// Optional bundles are left out of the store on purpose: lacking them must not make a job or
    /// hold up the hand-over.
    /// </summary>
    [Fact]
    public void WhenEveryWantedBundleIsCurrentTheRunHandsOverAtOnceWithoutTheFullManifest()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        PathHelper.InitPaths();
        StoreLocally([.. v101!.Bundles.Where(b => !ABHelpers.IsOptional(b.Priority))]);
        ManifestManager.SSOManifest = ServerList(101);
        DownloadManager planner = PlannerOnMain();
        var phases = new List<Phase>();
        planner.PhaseStep += (phase, _) => phases.Add(phase);
        int finished = 0;

        planner.Download(() => finished++);
        // Waiting for the planner's end before comparing lets a surplus phase or a second callback
        // show up.
        world.Expect(() => !planner.IsAlive, "the planner's end");

        Assert.Equal([Phase.ManifestSuccess, Phase.DownloadSuccess], phases);
        Assert.Equal(1, finished);
        Assert.NotNull(SceneObject.Find(HotFixCodeManager.ObjectName));
        Assert.Equal(v101.Bundles.Count(b => !ABHelpers.IsOptional(b.Priority)), Ram.bundlesMap.Count);
        Assert.Empty(world.Requests(ServerKind.Content));
    }

    /// <summary>
    /// The server list is left unset here. The exact comparison also rules out a success phase
    /// before or after the failure.
    /// </summary>
    [Fact]
    public void WithoutAServerListTheRunReportsTheManifestFailure()
    {
        world.InstallSample(update: false);
        DownloadManager planner = PlannerOnMain();
        var phases = new List<(Phase, string?)>();
        planner.PhaseStep += (phase, info) => phases.Add((phase, info));

        planner.Download(() => { });
        world.RunFor(1);

        Assert.Equal([(Phase.ManifestFail, DownloadManager.NoManifestFromSSO)], phases);
    }

    [Fact]
    public void ABundleFinishedBeforeTheFullManifestWaitsUnlistedAndIsRecordedWhenTheManifestComes()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        // Two transfers broken off before their first byte hold the full manifest back long enough
        // for a bundle to finish ahead of it.
        world.Servers.Faults.CutFile(ServerKind.Content, "101/manifest2", afterBytes: 0, times: 2);

        world.Boot();
        world.Expect(() => SceneObject.FindComponent<DownloadManager>() is { waitRegisterQueue.Count: > 0 }, "a bundle waiting");
        DownloadManager planner = SceneObject.FindComponent<DownloadManager>()!;
        // The name is taken now because the queue is emptied once the manifest arrives.
        string waiting = planner.waitRegisterQueue[0];

        Assert.Null(planner.newManifest);
        // The file is already whole and in its place while the stored manifest does not list it
        // yet. Listing waits for the full manifest, so a file on disk is no proof of an entry.
        Assert.Equal(v101![waiting].Hash, BundleHash.OfFile(waiting, Path.Combine(world.Data, waiting)));
        Assert.False(world.StoredManifest().ContainsKey(waiting));

        world.Expect(() => planner.newManifest is not null, "the full manifest");
        Assert.Empty(planner.waitRegisterQueue);
        Assert.Equal(v101[waiting].Hash, world.StoredManifest()[waiting]);
        world.Expect(() => !planner.IsAlive, "the end of the run");
        world.AssertStoreHolds(v101);
    }
}
