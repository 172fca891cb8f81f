/*
 * Exercises the resource manager's scene changes and typed loads against bundles that each test
 * stores through AssetWorld. A test first makes the entries known, either with Adopt, which hands
 * an in-memory catalogue to the bundle manager, or with StartMain, which writes a manifest and
 * starts the components that read it. The resource manager and the bundle manager are then reached
 * as singletons, so both must be set up before the first load. Routines move on only when the test
 * advances frames, and LogCapture collects the messages that are part of the expected behaviour.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class ResManagerTests : IDisposable
{
    private readonly AssetWorld world = new();
    private readonly ResManager resources;

    public ResManagerTests()
    {
        // The field initialiser has already built the world, so the engine is ready for this
        // object. It is kept across scenes because several tests change scene and still need the
        // component afterwards.
        var host = new SceneObject("GameManager");
        SceneObject.KeepAcrossScenes(host);
        resources = host.AddComponent<ResManager>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Calling this without entries is allowed and gives an empty catalogue, which is how a test
    /// makes a name impossible to find.
    /// </summary>
    private void Adopt(params AB[] entries)
    {
        var catalogue = new FullManifest();
        foreach (AB ab in entries)
        {
            catalogue.AddAB(ab);
        }

        // Initiate is a routine, so it has to be run to its end here; a load issued earlier would
        // meet a manager without its catalogue.
        world.RunToEnd(world.Host.Run(BundleManager.Instance.Initiate(world.Host, catalogue)));
    }

    /// <summary>
    /// Takes the longer way through a manifest on disk, which the scene change tests use in place
    /// of Adopt.
    /// </summary>
    private void StartMain(params AB[] entries)
    {
        // The manifest must be written before Main is activated, because the components look for
        // it once they run.
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), entries);
        var main = new SceneObject("Main");
        // Main stays inactive while its components are attached, so that both are in place when it
        // is switched on.
        main.SetActive(false);
        main.AddComponent<FakePlanner>();
        main.AddComponent<ManifestManager>();
        main.SetActive(true);
        world.Frames(2);
    }

    [Fact]
    public void TheComponentIsTheInstanceWhileItLives()
    {
        Assert.Same(resources, ResManager.Instance);
        Assert.False(resources.loadingScene);
        Assert.Equal("", resources.loadingSceneName);
    }

    [Fact]
    public void ASecondSceneChangeDuringTheFirstIsReportedAndBothRun()
    {
        StartMain(world.Store("a", [], "SceneA.scene"), world.Store("b", [], "SceneB.scene"), world.Store("ui", [], "Notes.txt"));
        // Loads something from another bundle first; without it the check that bundleAssets is
        // emptied would pass on a collection that was empty all along.
        BundleManager.Instance.GetAsset("Notes.txt", typeof(TextAsset));
        var done = new List<string>();
        using var log = new LogCapture();

        resources.LoadScene("SceneA", () => done.Add("A"));
        Assert.True(resources.loadingScene);
        // No frame has passed yet, so the loaded assets are dropped and the flag is set within the
        // LoadScene call itself.
        Assert.Empty(BundleManager.Instance.bundleAssets);
        // The second request is reported but not refused: it overwrites loadingSceneName at once,
        // and both callbacks still run in the order of the calls.
        resources.LoadScene("SceneB", () => done.Add("B"));

        Assert.Contains("Cannot load a scene while another scene is loading: SceneB  loadingSceneName:SceneA", log.Lines());
        Assert.Equal("SceneB", resources.loadingSceneName);
        world.Frames(10);
        Assert.Equal(["A", "B"], done);
        Assert.False(resources.loadingScene);
        // Only the flag is reset at the end. The name keeps the last requested scene, so it cannot
        // be used to tell whether a load is running.
        Assert.Equal("SceneB", resources.loadingSceneName);
        Assert.Equal("SceneB", world.Player.World.ActiveScene.Name);
        // A scene change empties bundleAssets but leaves the opened bundle of Notes.txt in place.
        Assert.True(BundleManager.Instance.bundles.ContainsKey("ui"));
    }

    [Fact]
    public void ASceneChangeWhoseBundleDoesNotOpenLeavesTheFlagSet()
    {
        StartMain(world.Store("a", [], "SceneA.scene"));
        // The manifest still lists the bundle, so the name is found and the failure comes only
        // when the missing file is opened.
        File.Delete(PathHelper.BundleToLocalFile("a"));
        bool called = false;

        resources.LoadSceneAwait("SceneA", () => called = true, null);
        world.Frames(10);

        Assert.False(called);
        Assert.True(resources.loadingScene);
    }

    [Fact]
    public void TheSmoothSceneChangePassesProgressOnAndClearsTheFlag()
    {
        StartMain(world.Store("hall", [], "HallScene.scene"));
        var values = new List<float>();
        bool called = false;

        resources.LoadSceneAwait("HallScene", () => called = true, values.Add);
        world.Frames(60);

        Assert.True(called);
        Assert.False(resources.loadingScene);
        // The last value reported is above 1, so a progress receiver must not assume a range of 0
        // to 1.
        Assert.True(values[^1] > 1f);
    }

    [Fact]
    public void AMissingTextureIsTheBuiltInDefaultTexture()
    {
        // A width of 3 lets the test tell the stored picture from the default one.
        world.StoreAssets("pics", (AssetWorld.Root + "hero.png", AssetKind.Texture, Png.Encode(new Texture2D(3, 2))));
        Adopt(AssetWorld.Entry("pics", [], "hero.png"));

        Texture2D hero = resources.GetTexture("hero.png")!;
        Texture2D fallback = resources.GetTexture("nobody.png")!;

        Assert.Equal(3, hero.Width);
        Assert.Equal("default", fallback.Name);
        // Each miss hands out the shared built-in object, not a copy, so changing it would show
        // wherever the default is used.
        Assert.Same(BuiltinResources.Load<Texture2D>("default"), fallback);
    }

    [Fact]
    public void ASpriteIsSearchedInThePngAtlasThenTheJpgAtlasByItsExactName()
    {
        world.StoreAssets("icons", AssetWorld.AtlasAssets("icons", "sword", "Shield"));
        // The entry lists the atlas only as icons.jpg, which forces the search past its first
        // choice, icons.png.
        AB icons = AssetWorld.Entry("icons", [], "icons.jpg");
        Adopt(icons);
        using var log = new LogCapture();

        // The extension is dropped from the sprite name before the search, so sword.png finds
        // sword.
        Sprite? sword = resources.SpriteFormAtlas("icons", "sword.png");
        // The atlas holds Shield with a capital letter, and the comparison respects case, so this
        // finds nothing.
        Sprite? shield = resources.SpriteFormAtlas("icons", "shield");

        Assert.Equal("sword", sword?.Name);
        Assert.Null(shield);
        List<string> lines = log.Lines();
        // Both calls try icons.png before icons.jpg. The first miss is not remembered, hence two
        // messages.
        Assert.Equal(2, lines.Count(l => l == "Cannot load asset: icons.png"));
        Assert.Contains("图集<icons>中未查找到名为：<shield>的精灵", lines);
    }

    [Fact]
    public void ASinglePictureIsSearchedForTheSpriteNamedAfterIt()
    {
        // The atlas also holds hero_0, so taking just any sprite of the picture would not satisfy
        // the name check.
        world.StoreAssets("hero", AssetWorld.AtlasAssets("hero", "hero_0", "hero"));
        Adopt(AssetWorld.Entry("hero", [], "hero.png"));
        using var log = new LogCapture();

        Assert.Equal("hero", resources.SpriteFromSingle("hero.png")?.Name);
        Assert.Null(resources.SpriteFromSingle("hero"));
        Assert.Null(resources.SpriteFromSingle("villain.png"));

        Assert.Equal(1, log.Count("图片<hero>中未查找到精灵"));
        Assert.Equal(1, log.Count("图片<villain.png>中未查找到精灵"));
    }

    [Fact]
    public void ATemplateInstantiatedUnderAParentSitsAtItsOriginWithScaleOne()
    {
        Adopt(world.Store("ui", [], "Panel.prefab"));
        var parent = new SceneObject("parent");
        // The parent is moved and scaled so that a mix-up of local and world values would show:
        // the panel must have local position 0 and local scale 1 although its parent sits at (5,
        // 6, 7) with scale 2.
        parent.Transform.LocalPosition = new Vector3(5, 6, 7);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        SceneObject? panel = resources.LoadGo("Panel.prefab", typeof(SceneObject), parent.Transform);

        Assert.NotNull(panel);
        // The clone is named after the template without its extension, plus a suffix.
        Assert.Equal("Panel(Clone)", panel.Name);
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Null(resources.LoadGo("Notes.txt", typeof(TextAsset), null));
    }

    [Fact]
    public void AMissingTemplateIsReportedWithItsName()
    {
        Adopt();
        using var log = new LogCapture();

        Assert.Null(resources.LoadGo("Ghost.prefab", typeof(SceneObject), null));

        Assert.Contains("Ghost.prefab:is null", log.Lines());
    }

    [Fact]
    public void ConfigurationTextsAreKeptOnlyAsTextAssets()
    {
        Adopt(world.Store("cfg", [], "Heroes.bytes", "Panel.prefab"));

        Assert.Equal("text of Heroes.bytes", resources.LoadCfg("Heroes.bytes", typeof(TextAsset))?.Text);
        // The prefab is in the bundle, as the LoadPrefab call below proves; LoadCfg gives null
        // because the loaded object is not a TextAsset.
        Assert.Null(resources.LoadCfg("Panel.prefab", typeof(TemplateDocument)));
        Assert.IsType<TemplateDocument>(resources.LoadPrefab("Panel.prefab", typeof(SceneObject)));
        // The lookup ignores case: the bundle lists Heroes.bytes.
        Assert.True(resources.HasAssetInBundle("heroes.bytes"));
    }

    [Fact]
    public void ABuiltTableFileLoadsAsBytesAndParsesIntoItsRows()
    {
        // The fixture is what the content builder's "tables" verb makes of Example.csv beside it.
        byte[] table = File.ReadAllBytes(Path.Combine(Dialogs.DialogWorld.RepositoryRoot, "tests", "fixtures", "tables", "Example.bytes"));
        world.StoreAssets("cfg", (AssetWorld.Root + "Example.bytes", AssetKind.Bytes, table));
        Adopt(AssetWorld.Entry("cfg", [], "Example.bytes"));

        TextAsset? loaded = resources.LoadCfg("Example.bytes", typeof(TextAsset));

        Assert.NotNull(loaded);
        ConfigTables.Excel_Example rows = ConfigTables.Excel_Example.Parser.ParseFrom(loaded.Bytes);
        Assert.Equal([1, 2, 3], rows.Data.Select(row => row.Id));
        Assert.Equal("héllo, world", rows.Data[0].Name8);
        // This value is above the largest signed 64-bit number, about 9.22e18, so it survives only
        // if the column is written and read as unsigned.
        Assert.Equal(18_000_000_000_000_000_000UL, rows.Data[0].Name6);
        Assert.Equal([1, -2, 300], rows.Data[0].Name11);
        // Comparing with a message that has only its Id set proves that the other fields of the
        // second row were left at their defaults.
        Assert.Equal(new ConfigTables.Example { Id = 2 }, rows.Data[1]);
        // An empty element keeps its place in a repeated field, so later elements do not shift.
        Assert.Equal(["", "x"], rows.Data[2].Name16);
    }

    [Fact]
    public void PrintResListsTheLoadedObjectsOfAType()
    {
        world.StoreAssets("pics", (AssetWorld.Root + "hero.png", AssetKind.Texture, Png.Encode(new Texture2D(1, 1))));
        Adopt(AssetWorld.Entry("pics", [], "hero.png"));
        // The texture must be loaded before the listing, which counts loaded objects and not
        // catalogue entries.
        resources.GetTexture("hero.png");
        using var log = new LogCapture();

        resources.PrintRes();

        List<string> lines = log.Lines();
        // The count follows the type name without a space: one Texture2D here, and zero Material
        // below, so types without loaded objects are printed too.
        Assert.Contains("Res Texture2D1", lines);
        Assert.Contains(AssetWorld.Root + "hero.png", lines);
        Assert.Contains("Res Material0", lines);
    }
}
