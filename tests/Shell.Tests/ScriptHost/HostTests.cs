/*
 * Checks the script host's life from bootstrap to destruction, using small fixture code in place
 * of the real game. The fixture's entry class writes its calls to the static EntryJournal, and the
 * tests compare that list, order included, with what the host should have called. Journal settings
 * such as ReadyAtUpdate and ReadyCalls shape the start-up, so they are set before the bootstrap
 * runs. Most tests begin with StartRunning; those that watch the start itself, or expect it to
 * fail, install the code and bootstrap by hand.
 */
using KZ.Engine;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Shell.Tests.Sdk;
using QRFramework;
using QuorinHot;
using KZ.Tests.Shared;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class HostTests : IDisposable
{
    private readonly HostWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Installs the code before the bootstrap, because the host reads it from disk. RunUntilLoaded
    /// returns the first state after Loading, so this helper suits a game that is ready at once;
    /// with a delayed callback it would meet WaitingForGame and fail.
    /// </summary>
    private ILMgr StartRunning()
    {
        world.InstallSigned(EntryFixture.Entry.Code);
        world.Bootstrap();
        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
        return world.Host;
    }

    [Fact]
    public void EntryIsStartedThenThePhaseFiresThenInitSceneAndLoadingCompleteComesWhenTheScreenGoes()
    {
        // Holds the game's ready callback back until its third update, which leaves time to see
        // the host in WaitingForGame with InitGame as its one call.
        EntryJournal.ReadyAtUpdate = 3;
        FakeLoadingScreen screen = new SceneObject("Openning").AddComponent<FakeLoadingScreen>();
        world.InstallSigned(EntryFixture.Entry.Code);
        world.Bootstrap();

        Assert.True(world.RunUntil(() => EntryJournal.Calls.Contains("InitGame")));
        Assert.Equal(ScriptHostState.WaitingForGame, world.Host.State);
        Assert.Equal(["InitGame"], EntryJournal.Calls);

        world.RunUntil(() => world.Host.State == ScriptHostState.Running);
        // Five spare frames show that the loading end waits for the screen and does not come with
        // time alone.
        world.Frames(5);
        Assert.Equal(["InitGame", "callback", "phase LoadingComplete", "InitScene " + SceneName()], EntryJournal.Calls);

        screen.Complete();
        // No frame runs after Complete, so UpdateLoadingComplete has to be called from within it.
        Assert.Equal(["InitGame", "callback", "phase LoadingComplete", "InitScene " + SceneName(), "UpdateLoadingComplete"], EntryJournal.Calls);
    }

    [Fact]
    public void WithoutAProgressScreenLoadingCompleteComesOnTheNextFrameAfterInitScene()
    {
        ILMgr host = StartRunning();
        // The journal has no phase entry here, because there is no loading screen to receive the
        // phase.
        Assert.Equal(["InitGame", "callback", "InitScene " + SceneName()], EntryJournal.Calls);

        world.Frames(1);

        Assert.Equal(["InitGame", "callback", "InitScene " + SceneName(), "UpdateLoadingComplete"], EntryJournal.Calls);
        Assert.NotNull(host.gameMgrObj);
    }

    [Fact]
    public void ACallbackGivenTwiceFiresThePhaseTwiceAndRunsInitSceneTwice()
    {
        EntryJournal.ReadyCalls = 2;
        new SceneObject("Openning").AddComponent<FakeLoadingScreen>();

        StartRunning();

        string init = "InitScene " + SceneName();
        Assert.Equal(["InitGame", "callback", "phase LoadingComplete", init, "callback", "phase LoadingComplete", init], EntryJournal.Calls);
    }

    [Fact]
    public void EveryFrameWhileTheCodeLoadsAndWhileTheGameStartsStillDeliversEvents()
    {
        // Keeps the game waiting for several frames, so that some deliveries fall into
        // WaitingForGame.
        EntryJournal.ReadyAtUpdate = 4;
        var deliveries = new List<(int Frame, ScriptHostState? State)>();
        // Notes the frame and the host state of each delivery; the state is null for as long as no
        // host exists.
        EventDispatcher.Instance().RegistEventListener("tick", _ => deliveries.Add((Time.FrameCount, ILMgr.Instance?.State)));
        world.InstallSigned(EntryFixture.Entry.Code);
        world.Bootstrap();
        new SceneObject("Sender").AddComponent<EventEveryFrame>();

        world.RunUntil(() => ILMgr.Instance is { State: ScriptHostState.Running });
        world.Frames(2);

        Assert.Contains(deliveries, static d => d.State == ScriptHostState.Loading);
        Assert.Contains(deliveries, static d => d.State == ScriptHostState.WaitingForGame);
        Assert.Contains(deliveries, static d => d.State == ScriptHostState.Running);
        for (int i = 1; i < deliveries.Count; i++)
        {
            // Frame numbers must rise by exactly one, as in 12, 13, 14. A skipped frame gives a
            // larger step and a double delivery a step of zero, and both fail.
            Assert.Equal(deliveries[i - 1].Frame + 1, deliveries[i].Frame);
        }
    }

    [Fact]
    public void AFailingGameFrameStillDeliversTheFramesEvents()
    {
        StartRunning();
        int delivered = 0;
        EventDispatcher.Instance().RegistEventListener("tick", _ => delivered++);
        // Switched on after the start, so that the failure hits running frames and not the
        // start-up.
        EntryJournal.UpdateThrows = true;

        for (int i = 0; i < 3; i++)
        {
            EventDispatcher.Instance().DispatchEvent("tick", null);
            world.Frames(1);
        }

        Assert.Equal(3, delivered);
        Assert.Contains(world.Errors, static e => e.Contains("the game's frame failed", StringComparison.Ordinal));
    }

    [Fact]
    public void OneHostServesEveryLaterSceneAndEachStartsTheGamesSceneOnce()
    {
        // Battle brings a bootstrap of its own and Plain has none, which is why Plain adds no
        // InitScene to the journal below.
        world.Player.CodeScenes.Register("Battle", _ => world.Bootstrap("BattleBoot"));
        world.Player.CodeScenes.Register("Plain", scene => _ = new SceneObject("Nothing"));
        ILMgr host = StartRunning();
        SceneObject hostObject = ILInit.ILHostObject!;
        // Lets the first scene's UpdateLoadingComplete arrive before the journal is cleared;
        // otherwise it would turn up among the later scenes' calls.
        world.Frames(2);
        EntryJournal.Calls.Clear();
        int updates = EntryJournal.Updates;

        world.Player.World.Scenes.Load("Battle");
        world.Frames(3);
        world.Player.World.Scenes.Load("Plain");
        world.Frames(3);
        world.Player.World.Scenes.Load("Battle");
        world.Frames(3);

        Assert.Equal(["InitScene Battle", "InitScene Battle"], EntryJournal.Calls);
        Assert.Same(host, ILMgr.Instance);
        Assert.Same(hostObject, ILInit.ILHostObject);
        Assert.False(hostObject.IsDestroyed);
        Assert.Single(SceneObject.FindComponents<ILMgr>());
        // Three loads with three frames each make nine updates: the game goes on once per frame,
        // in the scene without a bootstrap too.
        Assert.Equal(updates + 9, EntryJournal.Updates);
    }

    [Fact]
    public void SteadyFramesOfARunningHostAllocateNothing()
    {
        StartRunning();
        // Gets start-up work and first-time allocations out of the way before the measurement.
        world.Frames(200);

        Assert.Equal(0, SteadyAllocation.Least(() => world.Frames(100)));
    }

    [Fact]
    public async Task EveryBootstrapStartReportsItsStatisticsPoint()
    {
        using var server = new StatisticsServer();
        // The address and port must point at the local server before the first bootstrap starts,
        // or its report would not arrive here.
        PlayerStatTool.Port = server.Port;
        BaseDefine.BaseVersionMod.PlayerStatUrl = "127.0.0.1";
        world.Player.CodeScenes.Register("Battle", _ => world.Bootstrap("BattleBoot"));
        StartRunning();
        world.Player.World.Scenes.Load("Battle");
        world.Frames(2);

        // Two requests are expected, one from the bootstrap in StartRunning and one from the
        // Battle scene's.
        foreach (StatisticsServer.ReceivedRequest request in new[] { await server.NextAsync(), await server.NextAsync() })
        {
            Assert.Contains(("params", "{\"id\": \"" + Settings.GetString(PlayerStatTool.UserIdKey) + "\", \"data\": \"ILInit_Start\"}"), request.Query());
        }
    }

    [Fact]
    public void TwoBootstrapsInOneFrameMakeOneHost()
    {
        world.InstallSigned(EntryFixture.Entry.Code);
        // No frame runs between the two calls, so both components start in the same frame and
        // compete to create the host.
        world.Bootstrap("First");
        world.Bootstrap("Second");

        world.RunUntilLoaded();

        Assert.Single(SceneObject.FindComponents<ILMgr>());
        Assert.Equal("ILMgr", ILInit.ILHostObject!.Name);
        Assert.Single(EntryJournal.Calls, "InitGame");
    }

    [Fact]
    public void FixedStepsReachTheEntry()
    {
        StartRunning();
        // Start-up has already taken fixed steps, so the difference is what counts.
        int before = EntryJournal.FixedUpdates;

        world.Frames(30);

        // 30 frames at 30 per second are one second of 0.02-second steps.
        Assert.InRange(EntryJournal.FixedUpdates - before, 49, 51);
    }

    [Fact]
    public void HostOperationsReachTheirEntryMethodsWithTheirArguments()
    {
        ILMgr host = StartRunning();
        EntryJournal.Calls.Clear();
        var hero = new SceneObject("Hero");

        host.DealAnimationEvent(new[] { "7", "Attack", "1" });
        host.DealDamageEvent("{\"hp\":3}");
        host.SprineEvent(hero, "hit");
        host.InitBattle(42);
        host.DispatchMsg(9527);
        host.OnLogout();

        // The string array arrives as one argument, recorded as its length 3 and its joined items.
        // InitBattle appears without the 42, because the entry method receives no argument.
        Assert.Equal(
            ["DealAnimationEvent 3 7&Attack&1", "DealDamageEvent {\"hp\":3}", "SprineEvent Hero hit", "InitBattle", "DispatchMessage 9527", "OnLogout"],
            EntryJournal.Calls);
    }

    [Fact]
    public void TheRegistryStartsItsManagersAndTheNetworkManagersMessagesReachDispatchMessage()
    {
        StartRunning();
        EntryJournal.Calls.Clear();

        Assert.NotNull(SoundManager.Instance);
        NetworkManager.Instance!.MessageDispatcher!(new KeyValuePair<int, ServerNetMsg?>(9530, null));

        // The whole pair is handed on, so the journal shows its text form with an empty value,
        // unlike the bare 9527 that DispatchMsg sends.
        Assert.Equal(["DispatchMessage [9530, ]"], EntryJournal.Calls);
    }

    [Fact]
    public void AnArgumentThatDoesNotFitFailsAtTheCaller()
    {
        ILMgr host = StartRunning();

        // Assert.Throws accepts this exact type, so the error has to reach the caller unwrapped; a
        // number is passed where the entry method takes a string.
        var error = Assert.Throws<ArgumentException>(() => host.DealDamageEvent(12));

        Assert.Contains("Parameter type mismatch", error.Message);
    }

    [Fact]
    public void MissingEntryMethodsAreSkipped()
    {
        ILMgr host = StartRunning();
        EntryJournal.Calls.Clear();

        // The fixture's entry class has neither of these two methods, so the calls must return
        // without an error and leave no trace.
        host.DealBulletEvent(new[] { "1" });
        host.DealTargetEvent(new[] { "1" });

        Assert.Empty(EntryJournal.Calls);
    }

    [Fact]
    public void TheSdkLogoutReachesTheGame()
    {
        StartRunning();
        EntryJournal.Calls.Clear();

        // The running host sets this receiver and clears it when it is destroyed, so it can be
        // called here without a null check.
        AndroidCommunication.LogoutReceiver!();

        Assert.Equal(["OnLogout"], EntryJournal.Calls);
    }

    [Fact]
    public void DestroyingTheHostEndsTheGameAndLetsGoOfItsComponentTypes()
    {
        ILMgr host = StartRunning();
        // Shows that the type resolves while the host lives, which gives the null result after the
        // destruction its meaning.
        Assert.NotNull(ComponentTypes.Resolve("ZEZozAve.Marker", out _));

        SceneObject.Destroy(ILInit.ILHostObject!);
        world.Frames(1);

        Assert.Equal("OnExit", EntryJournal.Calls[^1]);
        Assert.Contains(ILMgr.DestroyedMessage, world.Infos);
        Assert.Null(ComponentTypes.Resolve("ZEZozAve.Marker", out _));
        Assert.Null(AndroidCommunication.LogoutReceiver);
        // The static instance still refers to the destroyed host, so a null check on it does not
        // tell whether a game is running.
        Assert.Same(host, ILMgr.Instance);
    }

    [Fact]
    public void TheGamesComponentTypesAreKnownToDocuments()
    {
        StartRunning();

        SceneObject made = TemplateDocument.Parse("Marked.prefab", """{"objects": [{"name": "M", "components": [{"type": "ZEZozAve.Marker"}]}]}""").Instantiate();

        // Index 1, because the document's single component comes after one that the object already
        // has.
        Assert.Equal("ZEZozAve.Marker", made.Components[1].GetType().FullName);
    }

    [Fact]
    public void TheDebuggingServiceIsOffUnlessSwitchedOn()
    {
        ILMgr host = StartRunning();

        Assert.Equal(0, host.appdomain!.DebugServicePort);
    }

    [Fact]
    public void ADebuggingServiceThatCannotListenDoesNotKeepTheGameFromStarting()
    {
        // Occupies the debugging port before the host starts and, through the using declaration,
        // holds it until the test ends.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, KZ.Engine.Scripting.IScriptDomain.DefaultDebugPort);
        try
        {
            holder.Start();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Something else holds the port already: busy either way.
        }

        ILMgr.DebugServiceEnabled = true;

        StartRunning();

        // StartRunning has already asserted the Running state; the busy port shows up as an
        // information message, not as an error.
        Assert.Contains(world.Infos, static m => m.Contains("debugging service cannot listen on port 56000", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpStopsWithATipWhenTheGameCreatesAnUnregisteredCallback()
    {
        world.InstallSigned(EntryFixture.WithUnregisteredCallback.Code);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        // The reason names the delegate type that was not registered, and the empty journal shows
        // that the start stopped before InitGame was recorded.
        Assert.Contains("System.Action<System.Int64>", world.Host.FailureReason);
        Assert.Empty(EntryJournal.Calls);
        Assert.Null(world.Host.gameMgrObj);
        Assert.Contains("UITipsDialog", world.Dialogs.Instantiated);
    }

    [Fact]
    public void CodeWithoutTheEntryClassStopsWithATip()
    {
        // The code is properly signed, so the start gets past the signature and fails on the
        // missing class.
        world.InstallSigned(EntryFixture.WithoutEntry.Code);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        Assert.Contains("no entry class ZEZozAve.GameMgr", world.Host.FailureReason);
        Assert.Contains("UITipsDialog", world.Dialogs.Instantiated);
    }

    /// <summary>
    /// Read when the expected list is built, so it names the scene that is active at that moment.
    /// </summary>
    private string SceneName() => world.Player.World.ActiveScene.Name;

    /// <summary>Queues one event per frame.</summary>
    private sealed class EventEveryFrame : Behaviour
    {
        protected override void OnUpdate() => EventDispatcher.Instance().DispatchEvent("tick", null);
    }
}
