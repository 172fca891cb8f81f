/*
 * Checks two ways of reaching shared objects: managers registered on the GameManager object
 * through AppFacade, and singletons that come into being on first use. A manager is null until
 * RegisterManager adds it, which needs an object named GameManager in the scene; after that
 * GetManager and the type's own Instance return the same component. MonoSingleton instead uses an
 * existing component or an object with the type's name, and creates an object only when neither is
 * there. Small nested types serve as the subjects.
 */
using KZ.Engine;
using QRFramework;

namespace KZ.Shell.Tests.Core;

public sealed class RegistryTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Shares its simple name with the global SoundManager, which the StartUp test depends on;
    /// inside this class the plain name means this one.
    /// </summary>
    public sealed class SoundManager : AbstractManager<SoundManager>
    {
    }

    public sealed class NetworkManager : AbstractManager<NetworkManager>
    {
    }

    public sealed class Pool : MonoSingleton<Pool>
    {
    }

    public sealed class Counter
    {
        private static int created;

        public Counter()
        {
            // Counts atomically, then sleeps 20 milliseconds so that the other threads have time
            // to ask for the instance while it is still being made.
            Interlocked.Increment(ref created);
            Thread.Sleep(20);
        }

        public static int Created => created;
    }

    public sealed class CountedSingleton : Singleton<Counter>
    {
    }

    [Fact]
    public void ManagersAreAbsentUntilRegisteredAndThenLiveOnTheGameManager()
    {
        var gameManager = new SceneObject("GameManager");
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>());
        Assert.Null(SoundManager.Instance);

        SoundManager sound = AppFacade.Instance.RegisterManager<SoundManager>();

        Assert.Same(gameManager, sound.SceneObject);
        Assert.Same(sound, AppFacade.Instance.GetManager<SoundManager>());
        Assert.Same(sound, SoundManager.Instance);
        Assert.Same(gameManager, AppFacade.Instance.GameManager);
    }

    [Fact]
    public void SecondRegistrationReturnsTheSameComponent()
    {
        var gameManager = new SceneObject("GameManager");
        SoundManager first = AppFacade.Instance.RegisterManager<SoundManager>();
        SoundManager second = AppFacade.Instance.RegisterManager<SoundManager>();
        Assert.Same(first, second);
        var all = new List<SoundManager>();
        gameManager.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void RemovedManagerIsAbsentAndItsComponentDestroyed()
    {
        _ = new SceneObject("GameManager");
        NetworkManager network = AppFacade.Instance.RegisterManager<NetworkManager>();
        AppFacade.Instance.RemoveManager<NetworkManager>();
        world.Frames(1);

        Assert.Null(AppFacade.Instance.GetManager<NetworkManager>());
        Assert.False(network.IsAlive);
        AppFacade.Instance.RemoveManager<NetworkManager>();
    }

    [Fact]
    public void RegisteringWithoutAGameManagerObjectFailsClearly()
    {
        // No GameManager object exists here. The null check at the end shows that a failed
        // registration leaves no entry behind.
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.RegisterManager<SoundManager>());
        Assert.Contains("GameManager", error.Message, StringComparison.Ordinal);
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>());
    }

    [Fact]
    public void GameManagerSurvivesSceneChangesAndKeepsItsManagers()
    {
        world.Player.CodeScenes.Register("Next", static _ => { });
        _ = new SceneObject("GameManager");
        SoundManager sound = AppFacade.Instance.RegisterManager<SoundManager>();

        world.Player.World.Scenes.Load("Next");
        world.Frames(2);

        Assert.True(sound.IsAlive);
        Assert.Same(sound, SoundManager.Instance);
        Assert.NotNull(SceneObject.Find("GameManager"));
    }

    [Fact]
    public void AfterTheGameManagerIsDestroyedLookupsReturnTheDestroyedComponentAsItIs()
    {
        var gameManager = new SceneObject("GameManager");
        SoundManager sound = AppFacade.Instance.RegisterManager<SoundManager>();
        SceneObject.Destroy(gameManager);
        world.Frames(1);

        // The lookup does not filter out a destroyed component, so a caller of GetManager has to
        // test IsAlive itself.
        Assert.Same(sound, AppFacade.Instance.GetManager<SoundManager>());
        Assert.False(sound.IsAlive);

        var replacement = new SceneObject("GameManager");
        // Registering must not hand back the dead entry: it finds the new GameManager and adds a
        // fresh component to it.
        SoundManager fresh = AppFacade.Instance.RegisterManager<SoundManager>();
        Assert.NotSame(sound, fresh);
        Assert.Same(replacement, fresh.SceneObject);
    }

    [Fact]
    public void StartUpRegistersTheShellsSoundAndNetworkManagersUnderTheirSimpleNames()
    {
        var gameManager = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();

        Assert.Same(gameManager, AppFacade.Instance.GetManager<global::SoundManager>()!.SceneObject);
        Assert.Same(gameManager, AppFacade.Instance.GetManager<QRFramework.NetworkManager>()!.SceneObject);
        // Managers are looked up by simple name, so the nested SoundManager finds the entry of the
        // global one, and the wrong type raises an error instead of giving null.
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.GetManager<SoundManager>());
    }

    [Fact]
    public void MonoSingletonAddsItselfToTheObjectNamedLikeTheType()
    {
        var named = new SceneObject("Pool");
        Pool pool = Pool.Instance;
        Assert.Same(named, pool.SceneObject);
        Assert.Same(pool, Pool.Instance);
    }

    [Fact]
    public void MonoSingletonCreatesItsObjectWhenNoneIsThereAndFindsAnExistingComponent()
    {
        Pool created = Pool.Instance;
        Assert.Equal("Pool", created.SceneObject.Name);

        SceneObject.Destroy(created.SceneObject);
        world.Frames(1);
        // The old instance is dead by now, and this object's name differs from the type's, so
        // Instance must let go of the old one and find the component itself.
        var host = new SceneObject("elsewhere");
        Pool existing = host.AddComponent<Pool>();

        Assert.Same(existing, Pool.Instance);
    }

    [Fact]
    public void MonoSingletonWithTwoComponentsLogsAndCreatesNothing()
    {
        var logged = new List<string>();
        void Record(LogKind kind, string message)
        {
            if (kind == LogKind.Error)
            {
                logged.Add(message);
            }
        }

        // The event is static, so the handler is taken off in finally; otherwise it would go on
        // collecting messages from later tests.
        EngineLog.MessageLogged += Record;
        try
        {
            Pool first = new SceneObject("a").AddComponent<Pool>();
            _ = new SceneObject("b").AddComponent<Pool>();

            Assert.Same(first, Pool.Instance);
            Assert.Equal(["More than 1!"], logged);
            Assert.Null(SceneObject.Find("Pool"));
        }
        finally
        {
            EngineLog.MessageLogged -= Record;
        }
    }

    [Fact]
    public void FirstUseFromManyThreadsAtOnceMakesOneInstance()
    {
        const int threads = 8;
        // The barrier holds each thread until all eight have arrived, so their first reads of
        // Instance come as close together as possible.
        using var start = new Barrier(threads);
        var seen = new Counter[threads];
        var workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            // A copy for each turn, because the closures share the loop variable i, which may have
            // moved on when a thread runs.
            int slot = i;
            workers[i] = new Thread(() =>
            {
                start.SignalAndWait();
                seen[slot] = CountedSingleton.Instance;
            });
            workers[i].Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        // The count is static, so it would also include a Counter made anywhere else; for it to
        // stay at 1, only CountedSingleton may make one.
        Assert.Equal(1, Counter.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
