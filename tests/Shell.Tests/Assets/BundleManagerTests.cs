/*
 * Drives the shared bundle manager against bundles really written to disk, covering load order,
 * caching, failures, scene loading and refused names. A test stores its bundles through the asset
 * world, gives their entries to Catalogue and passes the resulting RAM catalogue to Adopt;
 * requests to the manager come only after that. Outcomes are read from the manager's dictionaries,
 * the list of open bundles, the manifest file and captured log lines. The manager and the
 * open-bundle list are static, so they are shared state rather than fields of a test.
 */
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so each gets its
    /// own world and disposes it afterwards.
    /// </summary>
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    private static BundleManager Manager => BundleManager.Instance;

    /// <summary>
    /// Initiate is a routine that needs frames to advance, so it is run on the world's host until
    /// it ends. When this returns, the manager has finished taking over the catalogue.
    /// </summary>
    private void Adopt(IABFetcher catalogue) => world.RunToEnd(world.Host.Run(Manager.Initiate(world.Host, catalogue)));

    /// <summary>
    /// Relies on the list of loaded bundles keeping opening order. A bundle that has been closed
    /// again no longer appears in it.
    /// </summary>
    private static List<string> OpenedInOrder() => AssetBundle.Loaded.Select(b => b.Name).ToList();

    /// <summary>A RAM catalogue that keeps a local manifest file in step, as the update flow leaves it.</summary>
    private static (RamManifest Ram, FullManifest Local) Catalogue(params AB[] entries)
    {
        // Both manifests receive the same AB objects, which is why a test can compare a catalogue
        // entry with its own variable by reference.
        var local = new FullManifest();
        var ram = new RamManifest();
        foreach (AB ab in entries)
        {
            local.AddAB(ab);
            ram.AddAB(ab);
        }

        // The file is written here, before tracking begins, so it exists even in a test where no
        // bundle is ever dropped.
        local.WriteTo(PathHelper.ManifestPath());
        // Ties the two together: a bundle dropped from the RAM catalogue also leaves the local
        // manifest and its file.
        ram.TrackLocalManifest(local);
        return (ram, local);
    }

    /// <summary>
    /// A needs B and C, and C needs B again. B is therefore reached twice but opened once, and the
    /// expected order is B, C, A.
    /// </summary>
    [Fact]
    public void ABundleOpensAfterItsDependenciesAndEachBundleOnlyOnce()
    {
        AB a = world.Store("A", ["B", "C"], "a.prefab");
        AB b = world.Store("B", [], "b.prefab");
        AB c = world.Store("C", ["B"], "c.prefab");
        Adopt(Catalogue(a, b, c).Ram);

        AssetBundle? opened = Manager.GetBundle("A");

        Assert.NotNull(opened);
        Assert.Equal(["B", "C", "A"], OpenedInOrder());
        // The lower-case name finds the bundle opened as "A", so names are matched without regard
        // to case.
        Assert.Same(opened, Manager.GetBundle("a"));
        // Loading a bundle that is already open succeeds without opening it again, so the count
        // stays at three.
        Assert.True(Manager.StartLoad(c));
        Assert.Equal(3, AssetBundle.Loaded.Count);
    }

    /// <summary>
    /// "Gone" has no catalogue entry at all, unlike a listed bundle whose file is missing. Only the
    /// load fails here: A keeps its entry and the manifest file keeps its exact text.
    /// </summary>
    [Fact]
    public void AMissingDependencyFailsTheLoadButLeavesTheCatalogueAlone()
    {
        AB a = world.Store("A", ["B", "Gone"], "a.prefab");
        AB b = world.Store("B", [], "b.prefab");
        (RamManifest ram, FullManifest local) = Catalogue(a, b);
        Adopt(ram);
        string before = File.ReadAllText(PathHelper.ManifestPath());
        using var log = new LogCapture();

        Assert.False(Manager.StartLoad(a));

        Assert.Contains("Dependency bundle not exist: Gone", log.Lines());
        Assert.Same(a, ram.GetAbByBundle("A"));
        Assert.NotNull(local.GetAbByBundle("A"));
        Assert.Equal(before, File.ReadAllText(PathHelper.ManifestPath()));
        // B precedes "Gone" in A's dependency list, so it was opened before the failure, and it
        // stays open: a failed load does not roll back.
        Assert.Equal(["B"], OpenedInOrder());
    }

    /// <summary>
    /// A is requested, but B's file is the one that is gone, so B alone loses its entry. A's entry
    /// survives although its load failed.
    /// </summary>
    [Fact]
    public void AMissingFileFailsTheLoadAndDropsTheBundleFromCatalogueAndLocalManifest()
    {
        AB a = world.Store("A", ["B"], "a.prefab");
        AB b = world.Store("B", [], "b.prefab");
        (RamManifest ram, FullManifest local) = Catalogue(a, b);
        Adopt(ram);
        // Deleted only after adoption, so the catalogue still lists B when the load starts.
        File.Delete(PathHelper.BundleToLocalFile("B"));
        using var log = new LogCapture();

        Assert.Null(Manager.GetBundle("A"));

        Assert.Contains("Bundle does not exist: " + PathHelper.BundleToLocalFile("B"), log.Lines());
        Assert.Null(ram.GetAbByBundle("B"));
        Assert.Null(local.GetAbByBundle("B"));
        Assert.NotNull(ram.GetAbByBundle("A"));
        // Read back from disk to prove that the drop was saved and not just made in memory.
        FullManifest stored = FullManifest.Read(PathHelper.ManifestPath())!;
        Assert.Null(stored.GetAbByBundle("B"));
        Assert.NotNull(stored.GetAbByBundle("A"));
        Assert.Empty(AssetBundle.Loaded);
    }

    [Fact]
    public void ABundleThatDoesNotOpenIsDroppedLikeAMissingOne()
    {
        AB a = world.Store("A", [], "a.prefab");
        (RamManifest ram, _) = Catalogue(a);
        Adopt(ram);
        // The content is encoded with the right key, so the failure comes from bytes that are no
        // container and not from the encoding.
        File.WriteAllBytes(PathHelper.BundleToLocalFile("A"), EncryptionCodec.Encode("not a container"u8, AssetWorld.Key));

        Assert.Null(Manager.GetAsset("a.prefab", typeof(TemplateDocument)));

        Assert.Null(ram.GetAbByBundle("A"));
        Assert.Null(FullManifest.Read(PathHelper.ManifestPath())!.GetAbByBundle("A"));
    }

    /// <summary>
    /// A cached asset is returned whatever type is asked for: the request for a TextAsset gets the
    /// TemplateDocument loaded first.
    /// </summary>
    [Fact]
    public void AssetsAreCachedUnderTheirIndexNameWhateverTypeIsAskedLater()
    {
        AB ui = world.Store("ui", [], "Panel.prefab", "Notes.txt");
        Adopt(Catalogue(ui).Ram);

        object? first = Manager.GetAsset("Panel.prefab", typeof(TemplateDocument));
        object? second = Manager.GetAsset("panel.PREFAB", typeof(TextAsset));

        Assert.IsType<TemplateDocument>(first);
        Assert.Same(first, second);
        Assert.Same(first, Manager.TryGetAsset("PANEL.prefab"));
        // TryGetAsset looks only at what is already cached. The catalogue knows Notes.txt, but
        // nothing has loaded it yet, so the answer is null.
        Assert.Null(Manager.TryGetAsset("Notes.txt"));
        Assert.Equal("text of Notes.txt", Manager.GetAsset<TextAsset>("Notes.txt")!.Text);
        Assert.True(Manager.HasAssetInBundle("notes.TXT"));
        Assert.False(Manager.HasAssetInBundle("Other.txt"));

        // Passing false empties the asset cache but leaves the bundle open, hence the single entry
        // still in bundles.
        Manager.Clear(false);
        Assert.Null(Manager.TryGetAsset("Panel.prefab"));
        Assert.Single(Manager.bundles);
        Assert.NotSame(first, Manager.GetAsset("Panel.prefab", typeof(TextAsset)));
    }

    [Fact]
    public void AnAssetMissingFromItsBundleIsNotCachedAndIsAskedForAgain()
    {
        AB ui = world.Store("ui", [], "Panel.prefab");
        // The stored bundle was written without this asset, and only the entry claims it. The name
        // therefore leads to "ui", where the lookup then fails.
        ui.assets = [.. ui.assets, AssetWorld.Root + "Later.prefab"];
        Adopt(Catalogue(ui).Ram);
        using var log = new LogCapture();

        Assert.Null(Manager.GetAsset("Later.prefab", typeof(TemplateDocument)));
        // The asset exists but is a template, so asking for an AudioClip gives null. That failure
        // must not be cached, or the correctly typed request at the end would fail too.
        Assert.Null(Manager.GetAsset("Panel.prefab", typeof(AudioClip)));

        Assert.Equal(1, log.Count("Failed to load asset " + AssetWorld.Root + "Later.prefab from ui"));
        Assert.Empty(Manager.bundleAssets);
        Assert.IsType<TemplateDocument>(Manager.GetAsset("Panel.prefab", typeof(TemplateDocument)));
    }

    /// <summary>
    /// Only the last extension is removed before the lookup: "cfg.v2.json" becomes "cfg.v2" and
    /// finds cfg.v2.txt. A name that is nothing but a leading dot and text, such as ".hidden", is
    /// kept whole, and a folder part stays in place.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "notes.txt", "plain")]
    [InlineData(".hidden", ".hidden.txt", "hidden")]
    [InlineData("cfg.v2.json", "cfg.v2.txt", "versioned")]
    [InlineData("deep/inside.bytes", "deep/inside.txt", "nested")]
    public void NamesNoBundleHoldsComeFromTheBuiltInResourcesWithoutTheirExtension(string name, string file, string text)
    {
        string path = Path.Combine(world.Package, BuiltinResources.FolderName, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Adopt(Catalogue().Ram);

        var asset = Manager.GetAsset(name, typeof(TextAsset)) as TextAsset;

        Assert.Equal(text, asset?.Text);
        // Built-in resources do not enter the cache for bundle assets.
        Assert.Empty(Manager.bundleAssets);
    }

    /// <summary>
    /// The single-asset and the atlas request both end in the same message, which makes the
    /// expected count two.
    /// </summary>
    [Fact]
    public void ANameNeitherBundlesNorBuiltInResourcesHoldIsReported()
    {
        Adopt(Catalogue().Ram);
        using var log = new LogCapture();

        Assert.Null(Manager.GetAsset("nothing.png", typeof(Texture2D)));
        Assert.Null(Manager.GetAtlas("nothing.png", typeof(Sprite)));

        Assert.Equal(2, log.Count("Cannot load asset: nothing.png"));
    }

    [Fact]
    public void AnAtlasIsEveryObjectOfTheTypeInTheBundleOfTheNamedAsset()
    {
        // The entry lists only the picture, while the bundle holds three assets. The sprites are
        // thus gathered from the open bundle, not from the entry's list.
        AB icons = AssetWorld.Entry("icons", [], "icons.png");
        world.StoreAssets("icons", AssetWorld.AtlasAssets("icons", "sword", "shield"));
        Adopt(Catalogue(icons).Ram);

        object[]? sprites = Manager.GetAtlas("icons.png", typeof(Sprite));

        Assert.NotNull(sprites);
        // The picture itself also counts as a sprite, under its full path, and comes before the
        // two named in the atlas. The text asset is left out because it is of another type.
        Assert.Equal([AssetWorld.Root + "icons.png", "sword", "shield"], sprites.Cast<Sprite>().Select(s => s.Name));
        Assert.Same(sprites, Manager.GetAtlas("ICONS.png", typeof(Sprite)));
        Assert.Same(sprites, Manager.bundleAtlas["icons.png"]);
    }

    /// <summary>
    /// After the scene has loaded, its own bundle is closed, while the dependency "common" stays
    /// open for later use.
    /// </summary>
    [Fact]
    public void ASceneHeldInABundleLoadsAfterItsDependenciesAndClosesItsBundle()
    {
        AB scene = world.Store(BundleManager.UpdateSceneBundle, ["common"], "UpdateScene.scene");
        AB common = world.Store("common", [], "Logo.prefab");
        Adopt(Catalogue(scene, common).Ram);
        int called = 0;

        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundle(world.Host, "UpdateScene", () => called++)));

        Assert.Equal(1, called);
        Assert.Equal("UpdateScene", world.Player.World.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("UpdateSceneRoot"));
        Assert.False(Manager.bundles.ContainsKey(BundleManager.UpdateSceneBundle));
        Assert.True(Manager.bundles.ContainsKey("common"));
        Assert.Equal(["common"], OpenedInOrder());

        // The scene's bundle was closed after the first run, so it has to be opened from its file
        // again. "common" is still open and must not be listed twice.
        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundle(world.Host, "UpdateScene", () => called++)));

        Assert.Equal(2, called);
        Assert.NotNull(SceneObject.Find("UpdateSceneRoot"));
        Assert.Equal(["common"], OpenedInOrder());
    }

    /// <summary>
    /// The routine must still end when the bundle cannot be opened; it logs the failure, skips the
    /// callback and leaves the active scene as it was.
    /// </summary>
    [Fact]
    public void ASceneWhoseBundleDoesNotOpenEndsWithoutTheCallback()
    {
        AB scene = world.Store(BundleManager.UpdateSceneBundle, [], "UpdateScene.scene");
        Adopt(Catalogue(scene).Ram);
        File.Delete(PathHelper.BundleToLocalFile(BundleManager.UpdateSceneBundle));
        using var log = new LogCapture();
        bool called = false;

        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundle(world.Host, "UpdateScene", () => called = true)));

        Assert.False(called);
        Assert.Contains("Failed to load scene: UpdateScene", log.Lines());
        Assert.NotEqual("UpdateScene", world.Player.World.ActiveScene.Name);
    }

    /// <summary>
    /// Falls back to the scene file among the built-in resources. The "ui" bundle takes no part in
    /// the load; it is there so that the printed catalogue has an asset line and a bundle line to
    /// check.
    /// </summary>
    [Fact]
    public void ASceneNoBundleHoldsIsLoadedFromThePackageAndTheCatalogueIsPrinted()
    {
        string path = Path.Combine(world.Package, BuiltinResources.FolderName, "Lobby.scene");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, AssetWorld.Scene("LobbyRoot"));
        AB ui = world.Store("ui", [], "Panel.prefab");
        Adopt(Catalogue(ui).Ram);
        using var log = new LogCapture();
        bool called = false;

        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundle(world.Host, "Lobby", () => called = true)));

        Assert.True(called);
        Assert.NotNull(SceneObject.Find("LobbyRoot"));
        List<string> lines = log.Lines();
        Assert.Contains(lines, l => l.StartsWith("get scene indexer failed: Lobby, abFetcher is: ", StringComparison.Ordinal));
        Assert.Contains("print manifestManager memory data", lines);
        // No space stands between the key and "value is:", so the expected text has to run them
        // together as well.
        Assert.Contains(lines, l => l.StartsWith("ab indexer key is: Panel.prefabvalue is: ", StringComparison.Ordinal));
        Assert.Contains("bundle key is: uivalue is: " + ui, lines);
    }

    /// <summary>
    /// Progress must rise with each report, pass 1 exactly once, at the last value, and be followed
    /// by a single callback.
    /// </summary>
    [Fact]
    public void TheSmoothSceneLoadReportsAStrictlyRisingSeriesEndingJustAboveOneThenCallsBackOnce()
    {
        AB scene = world.Store("hall", [], "HallScene.scene");
        Adopt(Catalogue(scene).Ram);
        var events = new List<string>();
        var values = new List<float>();
        world.Frames(1);

        world.RunToEnd(world.Host.Run(Manager.LoadSceneInBundleAawit(world.Host, "HallScene",
            () => events.Add("done in " + world.Player.World.ActiveScene.Name),
            value =>
            {
                values.Add(value);
                events.Add("progress");
            })));

        Assert.True(values.Count >= 25, $"only {values.Count} progress values");
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] > values[i - 1], $"value {i} ({values[i]}) does not rise above {values[i - 1]}");
        }

        Assert.True(values[0] > 0f);
        // The last value may exceed 1 by at most a thirtieth, giving a limit of about 1.0333; the
        // extra 0.0001 absorbs float rounding.
        Assert.True(values[^1] > 1f && values[^1] <= 1f + (1f / 30f) + 1e-4f, $"last value {values[^1]}");
        Assert.InRange(values[^2], 0f, 1f);
        // The scene's name is recorded inside the callback, which shows that the scene was already
        // active when it ran.
        Assert.Equal("done in HallScene", events[^1]);
        Assert.Equal(1, events.Count(e => e.StartsWith("done", StringComparison.Ordinal)));
        Assert.Equal(values.Count + 1, events.Count);
    }

    /// <summary>
    /// The walk goes from A to B to C and meets A again, still in progress. C is then opened
    /// without waiting for A, so the order is C, B, A. "Self" is the shortest cycle, and each cycle
    /// gives one error.
    /// </summary>
    [Fact]
    public void ADependencyCycleIsBrokenAndNamed()
    {
        AB a = world.Store("A", ["B"], "a.prefab");
        AB b = world.Store("B", ["C"], "b.prefab");
        AB c = world.Store("C", ["A"], "c.prefab");
        AB self = world.Store("Self", ["Self"], "self.prefab");
        Adopt(Catalogue(a, b, c, self).Ram);
        using var log = new LogCapture();

        Assert.NotNull(Manager.GetBundle("A"));
        Assert.NotNull(Manager.GetBundle("Self"));

        Assert.Equal(["C", "B", "A", "Self"], OpenedInOrder());
        Assert.Equal(2, log.EngineErrors.Count);
        Assert.Contains("A -> B -> C -> A", log.EngineErrors[0], StringComparison.Ordinal);
        Assert.Contains("\"C\" is opened without waiting for \"A\"", log.EngineErrors[0], StringComparison.Ordinal);
        Assert.Contains("Self -> Self", log.EngineErrors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A walk that called itself for each dependency would nest 20,000 deep here. A stack overflow
    /// ends the whole .NET process instead of failing an assertion, so returning at all is the main
    /// result.
    /// </summary>
    [Fact]
    public void AVeryLongDependencyChainOpensWithoutExhaustingTheStack()
    {
        const int length = 20_000;
        var entries = new AB[length];
        for (int i = 0; i < length; i++)
        {
            // Entry 0 depends on n1, entry 1 on n2, and so on; entry 19,999 points back to n0, so
            // the chain is also a cycle.
            entries[i] = AssetWorld.Entry("n" + i, i + 1 < length ? ["n" + (i + 1)] : ["n0"], "x" + i + ".txt");
        }

        Adopt(Catalogue(entries).Ram);

        // No bundle file was ever stored for these entries, so the load has to fail and leave
        // nothing open.
        Assert.False(Manager.StartLoad(entries[0]));
        Assert.Empty(Manager.bundles);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("ui/../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("C:/escape")]
    [InlineData("..\\escape")]
    public void ABundleNameLeadingOutOfTheLocalStoreIsRefusedAndNeverOpened(string name)
    {
        string outside = Path.GetFullPath(Path.Combine(world.Data, "..", "escape"));
        // A well-formed bundle under the current key, so the refusal cannot be put down to
        // unreadable content.
        File.WriteAllBytes(outside, EncryptionCodec.Encode(AssetWorld.Container(("x", AssetKind.Text, "outside")), AssetWorld.Key));
        AB evil = AssetWorld.Entry(name, [], "evil.txt");
        AB user = AssetWorld.Entry("user", [name], "user.txt");
        (RamManifest ram, _) = Catalogue(evil, user);
        Adopt(ram);
        using var log = new LogCapture();

        // The name is reached in two ways: as a dependency of "user", and as the bundle holding
        // evil.txt.
        Assert.Null(Manager.GetBundle("user"));
        Assert.Null(Manager.GetAsset("evil.txt", typeof(TextAsset)));

        Assert.Empty(AssetBundle.Loaded);
        Assert.Contains(log.EngineErrors, e => e.StartsWith("Refused bundle name \"" + name + "\"", StringComparison.Ordinal));
        // The refused entry leaves the catalogue, but the file outside the store is not deleted.
        Assert.Null(ram.GetAbByBundle(name));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void ClearWithUnloadClosesEveryBundleButKeepsLoadedAssetsUsable()
    {
        AB ui = world.Store("ui", [], "Notes.txt");
        Adopt(Catalogue(ui).Ram);
        var notes = Manager.GetAsset<TextAsset>("Notes.txt")!;
        // Fetched before clearing, because the dictionary is empty afterwards and the bundle could
        // no longer be checked.
        AssetBundle bundle = Manager.bundles["ui"];

        Manager.Clear(true);

        Assert.True(bundle.IsUnloaded);
        Assert.Empty(Manager.bundles);
        Assert.Empty(Manager.bundleAssets);
        // Closing a bundle does not destroy assets already taken from it. The next request opens
        // the bundle again and yields a different object.
        Assert.Equal("text of Notes.txt", notes.Text);
        Assert.NotSame(notes, Manager.GetAsset<TextAsset>("Notes.txt"));
    }
}
