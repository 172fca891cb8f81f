/*
 * Checks how BundleManager.Initiate takes over a catalogue, above all its fallback of unpacking
 * the update scene's bundles from the package when the catalogue cannot supply them. A test lays
 * out the local store, the package and the manifests through AssetWorld, then calls Adopt, which
 * runs Initiate to its end and returns the recorded changes in order. The package reader is
 * registered in the constructor, before a test can trigger an unpack.
 */
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class InitiateTests : IDisposable
{
    private readonly AssetWorld world = new();

    public InitiateTests() => world.RegisterPackageReader();

    public void Dispose() => world.Dispose();

    private static BundleManager Manager => BundleManager.Instance;

    /// <summary>
    /// The recorder passes changes on to the wrapped catalogue, so a test can check both the order
    /// of the calls and the catalogue's final content.
    /// </summary>
    private List<string> Adopt(IABFetcher catalogue)
    {
        var recording = new RecordingCatalogue(catalogue);
        world.RunToEnd(world.Host.Run(Manager.Initiate(world.Host, recording)));
        return recording.Changes;
    }

    /// <summary>
    /// The closure of UpdateScene is three bundles, with fonts reached twice: directly and through
    /// ui/common. Nothing depends on extra, so it shows that unrelated bundles stay in the package.
    /// </summary>
    private void PackUpdateScene()
    {
        AB scene = world.Pack("UpdateScene", ["ui/common", "fonts"], "UpdateScene.scene");
        AB common = world.Pack("ui/common", ["fonts"], "Logo.prefab");
        AB fonts = world.Pack("fonts", [], "Main.txt");
        AB extra = world.Pack("extra", [], "Extra.txt");
        world.WriteInpackManifest(scene, common, fonts, extra);
    }

    [Fact]
    public void ACatalogueWithoutTheUpdateSceneGetsItsClosureUnpackedFromThePackage()
    {
        PackUpdateScene();
        var local = new FullManifest();
        // This entry has no stored file behind it, and its hash differs from the packed "h-fonts",
        // so the hash check below tells which entry won.
        var stale = AssetWorld.Entry("fonts", [], "Main.txt");
        stale.hash = "stale";
        local.AddAB(stale);
        local.WriteTo(PathHelper.ManifestPath());
        var ram = new RamManifest();
        // Tracking ties the RAM catalogue to the local manifest, which is how the failure of fonts
        // also removes it from the manifest file.
        ram.TrackLocalManifest(local);
        ram.AddAB(stale);
        using var log = new LogCapture();

        List<string> changes = Adopt(ram);

        // The failures for the whole closure come before the first add, and fonts appears once in
        // each group although two bundles need it.
        Assert.Equal(["failed UpdateScene", "failed ui/common", "failed fonts", "add UpdateScene", "add ui/common", "add fonts"], changes);
        Assert.True(File.Exists(PathHelper.BundleToLocalFile("ui/common")));
        Assert.Contains("Faled to load default bundles from in-storage.Switch to inpack.", log.Lines());
        Assert.Equal("h-fonts", ram.GetAbByBundle("fonts")!.hash);
        Assert.NotNull(ram.GetAbByBundle("UpdateScene"));
        Assert.NotNull(ram.GetAbByBundle("ui/common"));
        Assert.Null(ram.GetAbByBundle("extra"));
        // The unpacked fonts entry is back in the RAM catalogue, but the file on disk is not given
        // it.
        Assert.Null(FullManifest.Read(PathHelper.ManifestPath())!.GetAbByBundle("fonts"));
        Assert.False(File.Exists(PathHelper.CopiedOutFile(PathHelper.InpackManifestName)));

        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundle(world.Host, "UpdateScene", null)));
        Assert.NotNull(SceneObject.Find("UpdateSceneRoot"));
    }

    [Fact]
    public void AtBootTheUnpackedBundlesJoinTheLocalManifestInMemoryOnly()
    {
        PackUpdateScene();
        // No manifest file exists yet, so this starts as the empty manifest; the three entries
        // counted below all come from the unpack.
        FullManifest local = ManifestManager.GetManifest();

        Adopt(local);

        Assert.Equal(3, local.Count);
        Assert.NotNull(local.GetABIndexer("UpdateScene.scene"));
        Assert.False(File.Exists(PathHelper.ManifestPath()));
    }

    [Fact]
    public void ACatalogueThatCanShowTheUpdateSceneIsTakenAsItIs()
    {
        PackUpdateScene();
        var catalogue = new FullManifest();
        // Both files are really in the store and UpdateScene needs just fonts here, so the closure
        // is complete and the package is left alone.
        catalogue.AddAB(world.Store("UpdateScene", ["fonts"], "UpdateScene.scene"));
        catalogue.AddAB(world.Store("fonts", [], "Main.txt"));

        List<string> changes = Adopt(catalogue);

        Assert.Empty(changes);
        Assert.Equal(2, catalogue.Count);
    }

    [Fact]
    public void WhenThePackageLacksTheClosureTooNothingChanges()
    {
        // The package manifest names a dependency it has no entry for. The closure cannot be
        // completed, so not even a failure is recorded and the fonts entry survives without a
        // stored file.
        world.WriteInpackManifest(AssetWorld.Entry("UpdateScene", ["missing"], "UpdateScene.scene"));
        var catalogue = new FullManifest();
        catalogue.AddAB(AssetWorld.Entry("fonts", [], "Main.txt"));

        List<string> changes = Adopt(catalogue);

        Assert.Empty(changes);
        Assert.Equal(["fonts"], catalogue.GetABs().Select(ab => ab.bundle));
    }

    [Fact]
    public void AnUnpackThatFailsRegistersNothingAndTheOthersGoOn()
    {
        PackUpdateScene();
        // The package manifest still lists ui/common, so the closure looks complete and the error
        // appears only when the file is copied.
        File.Delete(Path.Combine(world.Package, "ui/common" + PathHelper.Suffix));
        var catalogue = new FullManifest();

        List<string> changes = Adopt(catalogue);

        Assert.Equal(["add UpdateScene", "add fonts"], changes.Where(c => c.StartsWith("add", StringComparison.Ordinal)));
        Assert.False(File.Exists(PathHelper.BundleToLocalFile("ui/common")));
        Assert.Null(catalogue.GetAbByBundle("ui/common"));
        Assert.NotNull(catalogue.GetAbByBundle("fonts"));
    }

    [Fact]
    public void APackageBundleNamedOutsideTheLocalStoreIsNeverUnpacked()
    {
        AB scene = world.Pack("UpdateScene", ["../../evil"], "UpdateScene.scene");
        world.WriteInpackManifest(scene, AssetWorld.Entry("../../evil", [], "Evil.txt"));
        string target = Path.GetFullPath(Path.Combine(world.Data, "..", "..", "evil"));
        var catalogue = new FullManifest();
        using var log = new LogCapture();

        List<string> changes = Adopt(catalogue);

        // The scene is still added although its dependency was refused: one bad name does not stop
        // the remaining bundles.
        Assert.Equal(["failed UpdateScene", "failed ../../evil", "add UpdateScene"], changes);
        Assert.False(File.Exists(target));
        Assert.Contains(log.EngineErrors, e => e.StartsWith("Refused bundle name \"../../evil\"", StringComparison.Ordinal));
    }

    [Fact]
    public void InitiateClosesTheBundlesOfTheOldCatalogue()
    {
        var first = new FullManifest();
        first.AddAB(world.Store("UpdateScene", [], "UpdateScene.scene"));
        Adopt(first);
        // Opening the bundle and loading an asset puts entries into the manager's caches, so
        // finding them empty later means something.
        AssetBundle opened = Manager.GetBundle("UpdateScene")!;
        Manager.GetAsset("UpdateScene.scene", typeof(SceneDocument));

        // No package manifest was written, so the empty catalogue has nothing to unpack that could
        // fill the caches again.
        Adopt(new RamManifest());

        Assert.True(opened.IsUnloaded);
        Assert.Empty(Manager.bundles);
        Assert.Empty(Manager.bundleAssets);
    }
}
