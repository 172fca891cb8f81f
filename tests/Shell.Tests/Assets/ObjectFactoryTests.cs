/*
 * Tests ObjectFactory and its three pools, Modle, Audio and Skill, with templates loaded from real
 * bundles. The constructor stores the bundles, lists them in a catalogue and runs
 * BundleManager.Initiate to its end, since a spawn loads its template through that manager. The
 * first spawn of a name places a template object in the scene and creates a TemplatePool for it;
 * later spawns draw instances from that pool, and despawning gives them back.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Pools;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class ObjectFactoryTests : IDisposable
{
    private readonly AssetWorld world = new();

    public ObjectFactoryTests()
    {
        new SceneObject("GameManager").AddComponent<ResManager>();
        AB models = world.Store("models", [], "Goblin.prefab", "Fire.prefab", "Click.prefab");
        AB odd = AssetWorld.Entry("odd", [], "Renamed.prefab");
        // The asset is called Renamed.prefab while its root object is called SomethingElse, which
        // gives a template that loads but does not bear the requested name.
        world.StoreContainer("odd", AssetWorld.Container((AssetWorld.Root + "Renamed.prefab", AssetKind.Template, AssetWorld.Template("SomethingElse"))));
        var catalogue = new FullManifest();
        catalogue.AddAB(models);
        catalogue.AddAB(odd);
        world.RunToEnd(world.Host.Run(BundleManager.Instance.Initiate(world.Host, catalogue)));
    }

    public void Dispose() => world.Dispose();

    private static ObjectFactory Factory => ObjectFactory.Instance;

    /// <summary>
    /// Counts root objects of the active scene. Spawned instances sit below a pool's root, so for a
    /// template name this counts the templates.
    /// </summary>
    private int ObjectsNamed(string name) => world.Player.World.ActiveScene.RootObjects.Count(o => o.Name == name);

    [Fact]
    public void TheFirstSpawnMakesTheTemplateAndLaterSpawnsReuseIt()
    {
        Transform? first = Factory.Spawn("Goblin");

        Assert.NotNull(first);
        SceneObject template = SceneObject.Find("Goblin")!;
        Assert.True(template.ActiveSelf);
        // The template stays active but is parked far away at z = 7000, apart from the instances
        // in use.
        Assert.Equal(new Vector3(0, 0, 7000), template.Transform.Position);
        Assert.Same(Factory.pool.Root, first.Parent);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(template.Transform, Factory.pool.Get("Goblin")!.Template);

        Transform? second = Factory.Spawn("Goblin");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Single(Factory.pool.TemplatePools);
        Assert.Equal(1, ObjectsNamed("Goblin"));

        Factory.Despawn(first);
        Assert.False(first.SceneObject.ActiveSelf);
        // The second instance is still out, so the despawned first one is the one handed back,
        // switched on again instead of newly made.
        Assert.Same(first, Factory.Spawn("Goblin"));
    }

    /// <summary>
    /// Modle and Audio differ just in the cull delay, 3 against 1 second. Skill is the odd one:
    /// FIFO is on, culling starts above 5 instead of 10, and its template is inactive and parked at
    /// z = 8000.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool, bool, int, float, bool, float> PoolSettings => new()
    {
        { "Modle", 1, false, 5, false, true, 10, 3f, true, 7000f },
        { "Audio", 1, false, 5, false, true, 10, 1f, true, 7000f },
        { "Skill", 1, false, 5, true, true, 5, 1f, false, 8000f },
    };

    [Theory]
    [MemberData(nameof(PoolSettings))]
    public void EachPoolMakesItsTemplatesWithItsOwnSettingsAndPlacement(
        string poolName, int preload, bool limit, int limitAmount, bool fifo, bool cull, int cullAbove, float cullDelay, bool active, float z)
    {
        (ObjectPool pool, Transform? instance) = poolName switch
        {
            "Modle" => (Factory.pool, Factory.Spawn("Fire")),
            "Audio" => (Factory.audioPool, Factory.SpawnAudio("Fire")),
            _ => (Factory.skillPool, Factory.SpawnSkill("Fire")),
        };

        Assert.NotNull(instance);
        Assert.Equal(poolName, pool.PoolName);
        Assert.Same(Factory.Transform, pool.Root.Parent);
        TemplatePool template = pool.Get("Fire")!;
        Assert.Equal(preload, template.preloadAmount);
        Assert.Equal(limit, template.limitInstances);
        Assert.Equal(limitAmount, template.limitAmount);
        Assert.Equal(fifo, template.limitFIFO);
        Assert.Equal(cull, template.cullDespawned);
        Assert.Equal(cullAbove, template.cullAbove);
        Assert.Equal(cullDelay, template.cullDelay);
        Assert.Equal(active, template.Template.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, z), template.Template.Position);
        Assert.Equal("Fire", template.Template.SceneObject.Name);
    }

    [Fact]
    public void SoundPlayersAreSpawnedUnderTheSkillPoolsRoot()
    {
        Transform? player = Factory.SpawnAudio("Click");

        // The parent is the skill pool's root although the audio pool owns the instance. Ownership
        // follows IsSpawned, not the hierarchy; despawning moves the object under the audio pool's
        // own root.
        Assert.Same(Factory.skillPool.Root, player!.Parent);
        Assert.True(Factory.audioPool.IsSpawned(player));

        Factory.DespawnAudio(player);
        Assert.Same(Factory.audioPool.Root, player.Parent);
        Assert.False(player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LoadSkillCallsBackAtOnceForAKnownSkillAndAfterTheTemplateForANewOne()
    {
        var calls = new List<string>();
        // Both flags start with the opposite of the expected value, so a callback that never ran
        // would fail the test.
        bool heldDuringCallback = true;
        bool templateExistedDuringCallback = false;

        // For a new skill the callback runs before LoadSkill returns, at a moment when the
        // template object exists but the pool does not hold it yet. Spawning from the pool inside
        // the callback therefore gives null; after the call the pool contains "Fire".
        Factory.LoadSkill("Fire", name =>
        {
            calls.Add(name);
            heldDuringCallback = Factory.skillPool.Contains(name);
            templateExistedDuringCallback = ObjectsNamed("Fire") == 1;
            Assert.Null(Factory.skillPool.Spawn(name));
        });

        Assert.Equal(["Fire"], calls);
        Assert.False(heldDuringCallback);
        Assert.True(templateExistedDuringCallback);
        Assert.True(Factory.skillPool.Contains("Fire"));

        Factory.LoadSkill("Fire", calls.Add);
        Assert.Equal(["Fire", "Fire"], calls);

        // No bundle holds Ghost, so its callback is not called, even after three more frames.
        Factory.LoadSkill("Ghost", calls.Add);
        world.Frames(3);
        Assert.Equal(["Fire", "Fire"], calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyNameSpawnsNothingAndMakesNoTemplate(string? name)
    {
        using var log = new LogCapture();

        Assert.Null(Factory.Spawn(name!));
        Assert.Null(Factory.SpawnSkill(name!));
        Assert.Null(Factory.SpawnAudio(name!));

        // One line per spawn method. The name is rejected before loading starts, which is why no
        // bundle has been opened either.
        Assert.Equal(3, log.Count(" name error"));
        Assert.Empty(Factory.pool.TemplatePools);
        Assert.Empty(Factory.skillPool.TemplatePools);
        Assert.Empty(Factory.audioPool.TemplatePools);
        Assert.Empty(BundleManager.Instance.bundles);
    }

    [Fact]
    public void ATemplateThatCannotBeLoadedOrIsNamedOtherwiseIsNotMade()
    {
        using var log = new LogCapture();

        // Two different failures follow: Ghost has no asset at all, while Renamed loads and is
        // then turned down for its root object's name.
        Assert.Null(Factory.Spawn("Ghost"));
        Assert.Null(Factory.Spawn("Renamed"));

        List<string> lines = log.Lines();
        Assert.Contains("The template does not exist: Ghost", lines);
        Assert.Contains(lines, l => l.StartsWith("The template's name differs from the requested name: Renamed", StringComparison.Ordinal));
        Assert.Empty(Factory.pool.TemplatePools);
    }

    [Fact]
    public void CreatingTheFactoryAgainReplacesItsThreePools()
    {
        // Held in a local because the check after the replacement needs this very pool object.
        ObjectPool before = Factory.pool;
        Factory.Spawn("Goblin");

        // Creating the second factory registers its pools under the same names, so PoolRegistry
        // must now answer "Modle" with the new pool, which starts without the Goblin template.
        var second = new SceneObject("second").AddComponent<ObjectFactory>();
        world.Frames(1);

        Assert.True(before.SceneObject.IsDestroyed);
        Assert.Same(second.pool, PoolRegistry.Get("Modle"));
        Assert.False(second.pool.Contains("Goblin"));
    }
}
