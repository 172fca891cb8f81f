/*
 * Checks how object pools hand out, take back, limit and cull copies of a template. A test creates
 * a named ObjectPool through PoolRegistry, builds a TemplatePool with Template and adds it to the
 * pool, then spawns by the template's name and despawns by instance. The counts and lists of the
 * TemplatePool show what the pool did. Culling and destruction take effect as frames run, so those
 * tests advance the fixture's player before they look.
 */
using System.Numerics;
using KZ.Engine.Pools;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Pools;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own fixture.
    /// Several tests create a pool named "Modle", and Create throws on a name in use, so a pool
    /// must not outlive its test.
    /// </summary>
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Configures the TemplatePool before it is returned, so the settings are in place when the
    /// test adds it to a pool. The unusual position (0, 0, 7000) lets a test tell whether an
    /// instance took its place from the template.
    /// </summary>
    private static TemplatePool Template(string name, Action<TemplatePool>? configure = null)
    {
        var template = new SceneObject(name);
        template.AddComponent<Counter>();
        template.Transform.LocalPosition = new Vector3(0, 0, 7000);
        var templatePool = new TemplatePool(template.Transform);
        configure?.Invoke(templatePool);
        return templatePool;
    }

    [Fact]
    public void PreloadedInstancesWaitInactiveUnderTheRootAndSpawnsReuseThem()
    {
        ObjectPool pool = PoolRegistry.Create("Modle");
        TemplatePool goblin = Template("Goblin", p => p.preloadAmount = 2);
        pool.Add(goblin);

        Assert.Equal(2, goblin.DespawnedCount);
        Assert.All(goblin.Despawned, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(goblin.Despawned, t => Assert.Same(pool.Root, t.Parent));

        var parent = new SceneObject("parent").Transform;
        Transform first = pool.Spawn("Goblin", parent)!;
        Transform second = pool.Spawn("Goblin", parent)!;
        // Both preloaded instances are out by now, so this spawn has to create a third. Without a
        // parent argument it stays under the pool's root.
        Transform third = pool.Spawn("Goblin")!;

        Assert.Equal(3, goblin.TotalCount);
        Assert.Same(parent, first.Parent);
        Assert.Same(pool.Root, third.Parent);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 7000), second.LocalPosition);
        Assert.StartsWith("Goblin", third.SceneObject.Name, StringComparison.Ordinal);
        Assert.NotNull(first.SceneObject.GetComponent<Counter>());

        // Moves the instance away from the template's position, so that the check after the next
        // spawn proves the position is reset on reuse.
        first.LocalPosition = Vector3.One;
        pool.Despawn(first);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(pool.Root, first.Parent);
        Assert.False(pool.IsSpawned(first));

        // Only this one instance is waiting, so the spawn must return it and the total stays at
        // three.
        Transform again = pool.Spawn("Goblin", parent)!;
        Assert.Same(first, again);
        Assert.Equal(new Vector3(0, 0, 7000), again.LocalPosition);
        Assert.Equal(3, goblin.TotalCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtTheLimitASpawnIsRefusedOrTakesTheOldestInstance(bool fifo)
    {
        ObjectPool pool = PoolRegistry.Create("Skill");
        TemplatePool fire = Template("Fire", p =>
        {
            p.preloadAmount = 0;
            p.limitInstances = true;
            p.limitAmount = 2;
            p.limitFIFO = fifo;
        });
        pool.Add(fire);
        Transform oldest = pool.Spawn("Fire")!;
        Transform newer = pool.Spawn("Fire")!;
        // Taken before the third spawn, so that only the rise caused by that spawn is compared,
        // whatever the count was before.
        int enables = oldest.SceneObject.GetComponent<Counter>()!.Enables;

        Transform? third = pool.Spawn("Fire");

        Assert.Equal(2, fire.TotalCount);
        if (fifo)
        {
            Assert.Same(oldest, third);
            // The recycled instance moves to the end of the list: it is now the newest, and the
            // next one to be taken would be the other.
            Assert.Equal([newer, oldest], fire.Spawned);
            // One more enable shows that the instance was switched off and on again, not just
            // returned while still active.
            Assert.Equal(enables + 1, oldest.SceneObject.GetComponent<Counter>()!.Enables);
        }
        else
        {
            Assert.Null(third);
            Assert.Equal([oldest, newer], fire.Spawned);
        }
    }

    [Fact]
    public void SurplusDespawnedInstancesAreCulledOverTimeDownToTheKeptCount()
    {
        ObjectPool pool = PoolRegistry.Create("Audio");
        TemplatePool sound = Template("Sound", p =>
        {
            p.preloadAmount = 0;
            p.cullDespawned = true;
            p.cullAbove = 2;
            p.cullDelay = 1f;
            p.cullMaxPerPass = 2;
        });
        pool.Add(sound);
        var instances = new List<Transform>();
        for (int i = 0; i < 7; i++)
        {
            instances.Add(pool.Spawn("Sound")!);
        }

        // One instance stays spawned and six are despawned, which makes seven in total.
        Transform kept = instances[6];
        for (int i = 0; i < 6; i++)
        {
            pool.Despawn(instances[i]);
        }

        // Twenty frames are about 0.67 s, short of the one-second delay, so nothing is destroyed
        // yet.
        fixture.Player.RunFrames(20);
        Assert.Equal(7, sound.TotalCount);

        // At 35 frames, about 1.17 s, one pass has run. It takes at most two instances, the ones
        // despawned first: 7 - 2 = 5.
        fixture.Player.RunFrames(15);
        Assert.Equal(5, sound.TotalCount);
        Assert.True(instances[0].SceneObject.IsDestroyed);
        Assert.True(instances[1].SceneObject.IsDestroyed);
        Assert.False(instances[2].SceneObject.IsDestroyed);

        // Later passes go from 5 to 3 and then to 2. The kept count includes spawned instances, so
        // the one in use leaves room for a single despawned one.
        fixture.Player.RunFrames(30 * 5);
        Assert.Equal(2, sound.TotalCount);
        Assert.Equal(1, sound.DespawnedCount);
        Assert.True(pool.IsSpawned(kept));
        Assert.False(kept.SceneObject.IsDestroyed);
    }

    [Fact]
    public void WithoutCullingDespawnedInstancesStay()
    {
        ObjectPool pool = PoolRegistry.Create("Modle");
        // A kept count of zero would let the instance go, but cullDespawned is not set, so the
        // count has no effect even after 200 s of frames.
        TemplatePool goblin = Template("Goblin", p => p.cullAbove = 0);
        pool.Add(goblin);
        pool.Despawn(pool.Spawn("Goblin")!);

        fixture.Player.RunFrames(30 * 200);

        Assert.Equal(1, goblin.DespawnedCount);
    }

    [Fact]
    public void RegistryCreatesFindsAndDestroysPoolsByName()
    {
        ObjectPool modle = PoolRegistry.Create("Modle");

        Assert.True(PoolRegistry.Has("Modle"));
        Assert.Same(modle, PoolRegistry.Get("Modle"));
        Assert.Equal("Modle", modle.SceneObject.Name);
        Assert.Throws<InvalidOperationException>(() => PoolRegistry.Create("Modle"));

        // The name is free at once, while the scene object is checked only after a frame has run.
        PoolRegistry.Destroy("Modle");
        Assert.False(PoolRegistry.Has("Modle"));
        fixture.Player.RunFrames(1);
        Assert.True(modle.SceneObject.IsDestroyed);

        ObjectPool skill = PoolRegistry.Create("Skill");
        // Destroying the pool's object directly, without the registry, must also free the name.
        SceneObject.Destroy(skill.SceneObject);
        fixture.Player.RunFrames(1);
        Assert.False(PoolRegistry.Has("Skill"));
        Assert.NotSame(skill, PoolRegistry.Create("Skill"));
    }

    [Fact]
    public void StrangersAndMissingTemplatesChangeNothing()
    {
        ObjectPool pool = PoolRegistry.Create("Modle");
        TemplatePool goblin = Template("Goblin");
        pool.Add(goblin);
        var warnings = new List<string>();
        void Record(LogKind kind, string message)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        }

        EngineLog.MessageLogged += Record;
        try
        {
            Assert.Null(pool.Spawn("Orc"));
            pool.Despawn(new SceneObject("stranger").Transform);
            Transform spawned = pool.Spawn("Goblin")!;
            pool.Despawn(spawned);
            pool.Despawn(spawned);
            Assert.False(pool.Add(Template("Goblin")));
        }
        finally
        {
            EngineLog.MessageLogged -= Record;
        }

        // One warning each for the unknown template, the stranger, the second despawn of the same
        // instance and the second template named "Goblin".
        Assert.Equal(4, warnings.Count);
        Assert.Equal(1, goblin.TotalCount);
        // Despawning twice must not list the instance twice, or two later spawns could receive the
        // same object.
        Assert.Equal(1, goblin.DespawnedCount);
    }

    [Fact]
    public void InstancesTheGameDestroyedAreNotHandedOutAgain()
    {
        ObjectPool pool = PoolRegistry.Create("Modle");
        TemplatePool goblin = Template("Goblin", p => p.preloadAmount = 0);
        pool.Add(goblin);
        Transform spawned = pool.Spawn("Goblin")!;
        pool.Despawn(spawned);
        SceneObject.Destroy(spawned.SceneObject);
        // Lets the destruction take effect while the pool still has the instance among its
        // despawned ones.
        fixture.Player.RunFrames(1);

        Transform fresh = pool.Spawn("Goblin")!;

        Assert.NotSame(spawned, fresh);
        Assert.Equal(1, goblin.TotalCount);
    }

    /// <summary>
    /// Counts activations. It sits on the template, so finding it on a spawned instance also shows
    /// that components are copied.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }
}
