/*
 * Covers the manifests ManifestManager keeps, local, packaged and RAM, and the component that
 * starts a download planner and hands the RAM catalogue to BundleManager. GetManifest and
 * GetInpackManifest are static and hold on to a successful result, so a test writes its files
 * before the first call. Reading and adding are tried on a bare component, while the boot tests
 * use CreateMain and then run frames until BundleManager has been initiated. xUnit creates a class
 * instance, and with it a new AssetWorld, for every test case.
 */
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class ManifestManagerTests : IDisposable
{
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    private static SceneObject CreateMain(bool withPlanner = true)
    {
        var main = new SceneObject("Main");
        // The object stays inactive while it is assembled, so ManifestManager wakes up with the
        // planner already beside it. Adding it to an active object first would let it start before
        // the planner is there.
        main.SetActive(false);
        if (withPlanner)
        {
            main.AddComponent<FakePlanner>();
        }

        main.AddComponent<ManifestManager>();
        main.SetActive(true);
        return main;
    }

    [Fact]
    public void TheLocalManifestKeepsOnlyBundlesWhoseFilesArePresentInSimplifiedForm()
    {
        AB a = world.Store("ui/login", [], "LoginPanel.prefab", "ServerList.prefab");
        AB b = world.Store("fonts", [], "Main.txt");
        AB c = world.Store("gone", [], "Gone.txt");
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), a, b, c);
        // The entry stays in the manifest file while its bundle file goes, which is the case the
        // filter has to catch.
        File.Delete(PathHelper.BundleToLocalFile("gone"));
        string onDisk = File.ReadAllText(PathHelper.ManifestPath());

        FullManifest manifest = ManifestManager.GetManifest();

        Assert.Equal(2, manifest.Count);
        Assert.Null(manifest.GetAbByBundle("gone"));
        // Simplified form splits the common parts off the paths: Root + "LoginPanel.prefab" is
        // kept as the prefix Root, the name "LoginPanel" and the postfix ".prefab".
        Assert.True(manifest.IsSimplified);
        AB login = manifest.GetAbByBundle("ui/login")!;
        Assert.Equal(AssetWorld.Root, login.prefix);
        Assert.Equal(".prefab", login.postfix);
        Assert.Equal(["LoginPanel", "ServerList"], login.assets);
        // The lookup ignores case and puts the full asset path together again from the three
        // parts.
        Assert.Equal(AssetWorld.Root + "LoginPanel.prefab", manifest.GetABIndexer("loginpanel.PREFAB")!.Asset);
        // Dropping "gone" happens in memory; reading must not rewrite the file.
        Assert.Equal(onDisk, File.ReadAllText(PathHelper.ManifestPath()));
    }

    [Fact]
    public void WithoutALocalManifestTheManifestIsEmptyReportedOnceAndKept()
    {
        using var log = new LogCapture();

        FullManifest first = ManifestManager.GetManifest();
        FullManifest second = ManifestManager.GetManifest();

        Assert.Equal(0, first.Count);
        Assert.Same(first, second);
        // Two calls but one log line: the second call is answered from the kept empty manifest
        // without looking for the file again.
        Assert.Equal(1, log.Count("No manifest found: " + PathHelper.ManifestPath()));
    }

    [Fact]
    public void AMalformedLocalManifestFailsTheCallerAndIsReadAgainNextTime()
    {
        // The third field holds "five" where well-formed entries have a number such as 5, and that
        // raises the FormatException.
        File.WriteAllText(PathHelper.ManifestPath(), "ui=" + AssetWorld.Root + "=five=a=b=1=.png=h\n");

        Assert.Throws<FormatException>(ManifestManager.GetManifest);

        // Writes a valid manifest without entries. The next call succeeds, which shows that the
        // failed read left nothing behind.
        AssetWorld.WriteManifest(PathHelper.ManifestPath());
        Assert.Equal(0, ManifestManager.GetManifest().Count);
    }

    [Fact]
    public void LocalManifestEntriesWithNamesLeadingOutOfTheStoreAreDropped()
    {
        AB kept = world.Store("ui", [], "Panel.prefab");
        string outside = Path.GetFullPath(Path.Combine(world.Data, "..", "outside"));
        // The file really exists, so the entry is dropped because of its name and not because its
        // file is missing. The last assertion checks that the refusal leaves that file in place.
        File.WriteAllText(outside, "a file outside the store");
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), kept, AssetWorld.Entry("../outside", [], "x.txt"));
        using var log = new LogCapture();

        FullManifest manifest = ManifestManager.GetManifest();

        Assert.Equal(["ui"], manifest.GetABs().Select(ab => ab.bundle));
        Assert.Contains(log.EngineErrors, e => e.StartsWith("Refused bundle name \"../outside\"", StringComparison.Ordinal));
        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// In the first case the last line breaks off after three fields and has no line end, so just
    /// that entry is lost and 1 remains. In the second the line is complete but "1x" is no number,
    /// which makes the whole manifest empty. Empty text gives 0 entries as well.
    /// </summary>
    [Theory]
    [InlineData("ui=" + AssetWorld.Root + "=5=a,b=c=12=.png=h1\nfonts=" + AssetWorld.Root + "=x", 1)]
    [InlineData("ui=" + AssetWorld.Root + "=5=a,b=c=12=.png=h1\nfonts=" + AssetWorld.Root + "=5=a=b=1x=.ttf=h2\n", 0)]
    [InlineData("", 0)]
    public void ADownloadedManifestIsReadOrEmptyAndItsFileIsDeletedEitherWay(string text, int entries)
    {
        string temp = PathHelper.TempFullManifestFile();
        File.WriteAllText(temp, text);
        var manager = new SceneObject("m").AddComponent<ManifestManager>();

        FullManifest manifest = manager.ReadManifest(temp);

        Assert.Equal(entries, manifest.Count);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void ReadingAManifestThatIsNotThereGivesAnEmptyOne()
    {
        var manager = new SceneObject("m").AddComponent<ManifestManager>();

        Assert.Equal(0, manager.ReadManifest(PathHelper.TempFullManifestFile()).Count);
    }

    [Fact]
    public void BundlesJoinTheRamCatalogueOnlyWhenTheLocalManifestHoldsThem()
    {
        AB ui = world.Store("ui", [], "Panel.prefab");
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), ui);
        var manager = new SceneObject("m").AddComponent<ManifestManager>();

        // A name unknown to the local manifest is ignored without an exception.
        manager.RamManifestAddAb("nope");
        Assert.Empty(manager.ramManifest.bundlesMap);

        // "UI" finds the entry "ui", since bundle names match regardless of case. The RAM
        // catalogue then shares the local manifest's AB instance, so a change to it shows in both.
        manager.RamManifestAddAb("UI");
        Assert.Same(ManifestManager.GetManifest().GetAbByBundle("ui"), manager.ramManifest.GetAbByBundle("ui"));

        AB fresh = AssetWorld.Entry("fresh", [], "Fresh.prefab");
        // AddAb puts one instance into both manifests in memory but leaves the file on disk as it
        // was.
        manager.AddAb(fresh);
        Assert.Same(fresh, ManifestManager.GetManifest().GetAbByBundle("fresh"));
        Assert.Same(fresh, manager.ramManifest.GetAbByBundle("fresh"));
        Assert.Null(FullManifest.Read(PathHelper.ManifestPath())!.GetAbByBundle("fresh"));
    }

    [Fact]
    public void TheInpackManifestIsCopiedOutOfThePackageReadAsStoredAndTheCopyRemoved()
    {
        world.RegisterPackageReader();
        AB entry = AssetWorld.Entry("UpdateScene", ["common"], "UpdateScene.scene");
        world.WriteInpackManifest(entry);

        FullManifest? inpack = ManifestManager.GetInpackManifest();

        Assert.NotNull(inpack);
        // Unlike the local manifest, this one keeps its entries as stored, with the asset names
        // unsplit.
        Assert.False(inpack.IsSimplified);
        Assert.Equal(entry.assets, inpack.GetAbByBundle("UpdateScene")!.assets);
        Assert.Equal("h-UpdateScene", ManifestManager.GetInpackHash("UpdateScene"));
        Assert.Null(ManifestManager.GetInpackHash("other"));
        Assert.False(File.Exists(PathHelper.CopiedOutFile(PathHelper.InpackManifestName)));
        // The copied file is already gone, so the same instance can only come from memory.
        Assert.Same(inpack, ManifestManager.GetInpackManifest());
    }

    [Fact]
    public void AnInpackManifestThatCannotBeCopiedIsTriedAgainOnTheNextCall()
    {
        world.RegisterPackageReader();

        // Nothing has been written to the package yet. The null result must not be remembered, or
        // the call after the write below would return null too.
        Assert.Null(ManifestManager.GetInpackManifest());
        Assert.Null(ManifestManager.GetInpackHash("UpdateScene"));

        world.WriteInpackManifest(AssetWorld.Entry("UpdateScene", [], "UpdateScene.scene"));
        Assert.NotNull(ManifestManager.GetInpackManifest());
    }

    /// <summary>
    /// needUpdate decides which planner method is called, false for SkipDownload and true for
    /// Download; both paths end in the same initiated state.
    /// </summary>
    [Theory]
    [InlineData(false, "SkipDownload", "skip DownloadBundles")]
    [InlineData(true, "Download", "call DownloadBundles")]
    public void TheComponentStartsThePlannerAndEndsWithTheBundleManagerOnTheRamCatalogue(bool needUpdate, string call, string diagnostic)
    {
        AB scene = world.Store("UpdateScene", [], "UpdateScene.scene");
        var shaders = AssetWorld.Entry(BundleManager.ShadersBundle, [], "Gray.glsl");
        // The shader's name comes from the "#name" line in its source, so the cache is asked for
        // "UI/Gray" and not for the asset name Gray.glsl.
        world.StoreContainer(BundleManager.ShadersBundle, AssetWorld.Container((AssetWorld.Root + "Gray.glsl", AssetKind.Shader, "#name UI/Gray\n#shader fragment\nvoid main() {}\n")));
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), scene, shaders);
        BaseDefine.BaseVmsMod.needUpdate = needUpdate;
        // Starts from a different value, so that NeverSleep at the end is known to have been set
        // by the component.
        Screen.SleepTimeout = Screen.SystemSetting;
        using var log = new LogCapture();

        SceneObject main = CreateMain();
        ManifestManager manager = ManifestManager.Instance!;
        // Initiation runs over several frames after the planner's callback, so the checks wait for
        // it.
        world.Frames(10);

        Assert.Same(manager, main.GetComponent<ManifestManager>());
        Assert.Equal([call], main.GetComponent<FakePlanner>()!.Calls);
        Assert.Contains(diagnostic, log.Lines());
        Assert.Contains("BundleManager OnInitiated", log.Lines());
        Assert.Same(manager.ramManifest, BundleManager.Instance.abFetcher);
        Assert.NotNull(BundleManager.Instance.shadersCache.shaders.GetValueOrDefault("UI/Gray"));
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Same(world.Player.World.PersistentScene, main.Scene);
    }

    [Fact]
    public void WithoutAPlannerOnItsObjectTheComponentAddsTheNamedOne()
    {
        // The type is set before CreateMain, because activating the object there is what makes the
        // component look for a planner.
        ManifestManager.DownloadPlannerType = typeof(FakePlanner);

        SceneObject main = CreateMain(withPlanner: false);
        world.Frames(2);

        Assert.Equal(["SkipDownload"], main.GetComponent<FakePlanner>()!.Calls);
        Assert.Same(ManifestManager.Instance!.ramManifest, BundleManager.Instance.abFetcher);
    }

    [Fact]
    public void ABundleThatFailsUnderTheRamCatalogueLeavesTheLocalManifestFile()
    {
        AB ui = world.Store("ui", [], "Panel.prefab");
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), ui);
        CreateMain();
        world.Frames(2);
        // The file is removed after boot, when "ui" has already passed the presence check and been
        // registered by the planner. Earlier, the entry would have been filtered out and the
        // failure never reached.
        File.Delete(PathHelper.BundleToLocalFile("ui"));

        Assert.Null(BundleManager.Instance.GetAsset("Panel.prefab", typeof(TemplateDocument)));

        // The failed load removes the entry from the manifest on disk as well as from the one in
        // memory.
        Assert.Equal(0, FullManifest.Read(PathHelper.ManifestPath())!.Count);
        Assert.Null(ManifestManager.GetManifest().GetAbByBundle("ui"));
    }
}
