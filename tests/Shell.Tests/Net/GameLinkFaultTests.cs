using System.Diagnostics;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Tools.DevServer.Game;
using QRFramework;

namespace KZ.Shell.Tests.Net;

/// <summary>
/// The game link through a relay that plays a bad network, against the development game server: a cut in the
/// middle of a request or a response, a peer that goes silent, a peer that trickles, and a storm of cuts at any
/// point of the resume. The game must see only the documented codes, nothing may raise, and every request
/// still pending can be sent again and is answered once the link is back.
/// </summary>
public sealed class GameLinkFaultTests : IDisposable
{
    private const string Rid = "link-1";

    /// <summary>An operation that answers only once <see cref="answerHeld"/> is set, so its requests stay pending.</summary>
    private const int HeldOp = 200;

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-link-tests", Guid.NewGuid().ToString("N"));
    private readonly List<KeyValuePair<int, ServerNetMsg?>> messages = [];
    private readonly List<string> exceptions = [];
    private readonly List<string> serverLog = [];
    private GameServer? server;
    private FaultRelay? relay;
    private HeadlessPlayer? player;
    private NetworkManager? manager;
    private volatile bool answerHeld;
    private int heldArrivals;

    private GameServer Server => server!;

    private FaultRelay Relay => relay!;

    private NetworkManager Manager => manager!;

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        player?.Dispose();
        relay?.Dispose();
        server?.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public static TheoryData<string, bool, int> Cuts => new()
    {
        { "request: the first byte of its header", true, 1 },
        { "request: its header, none of its body", true, 5 },
        { "request: part of its envelope", true, 40 },
        { "response: part of its header", false, 3 },
        { "response: part of its envelope", false, 30 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ACutMidRequestResumesBySelfAndThePendingRequestSentAgainIsAnsweredOnce(string what, bool fromClient, int bytes)
    {
        Open();
        Connect();
        Relay.CutAfter(fromClient, bytes);
        int msgId = Manager.Request([1, 2, 3], SampleOps.Echo, _ => { });

        Assert.True(PumpUntil(() => Count(ProtocolConst.ServerReconnectToHotFix) == 1), what + ": no resume; codes " + Codes());
        Assert.Contains(msgId, Manager.PendingMsgIds);
        Manager.RequestAgain(msgId);
        Assert.True(PumpUntil(() => Responses().Count == 1), what + ": the request sent again was not answered");

        ServerNetMsg answer = Assert.Single(Responses());
        Assert.Equal(msgId, answer.MsgId);
        Assert.Equal([1, 2, 3], answer.Data);
        Assert.DoesNotContain(msgId, Manager.PendingMsgIds);
        Assert.DoesNotContain(ProtocolConst.DisconnectToHotFix, CodeList());
        Assert.Empty(exceptions);
    }

    public static TheoryData<string, bool, int> ResumeCuts => new()
    {
        { "the resume hello, part of its header", true, 3 },
        { "the resume hello, part of its body", true, 20 },
        { "the server's answer to the resume, part of it", false, 8 },
    };

    [Theory]
    [MemberData(nameof(ResumeCuts))]
    public void ACutDuringTheResumeIsResumedAgainOrReportedToTheGame(string what, bool fromClient, int bytes)
    {
        Open();
        Connect();
        Relay.CutNextAfter(fromClient, bytes);
        Relay.ResetAll();

        Assert.True(PumpUntil(() => RecoveredSince(0)), what + ": after the resume was cut the link neither came back nor was reported lost; codes " + Codes());
        Assert.True(Manager.IsConnect());
        Assert.Empty(exceptions);
    }

    [Fact]
    public void ACutBeforeTheFirstHandshakeIsReportedToTheGameAndAFreshConnectWorks()
    {
        Open();
        Relay.CutNextAfter(fromClient: false, 0);
        Manager.ConnectServer(Rid, "127.0.0.1", Relay.Port);

        // There is no session key to resume with: the game has to hear of it, or it waits on a dead link.
        Assert.True(PumpUntil(() => Count(ProtocolConst.DisconnectToHotFix) == 1), "the loss was not reported; codes " + Codes());
        Assert.False(Manager.IsConnect());
        Connect();
        Assert.True(Manager.IsConnect());
        Assert.Empty(exceptions);
    }

    [Fact]
    public void AResumeThatCannotConnectIsReportedAndTheGamesReconnectTriesAgain()
    {
        Open();
        Connect();

        // The relay gone, its port refuses: the shell's own resume fails at once, and so does every later one.
        Relay.Dispose();
        bool RetriedTwice()
        {
            Recovered();
            return Count(ProtocolConst.TimeoutToHotFix) >= 3;
        }

        Assert.True(PumpUntil(RetriedTwice), "the game's resumes after the first refusal did not start; codes " + Codes());
        Assert.False(Manager.IsConnect());
        Assert.DoesNotContain(ProtocolConst.ServerReconnectToHotFix, CodeList());
        Assert.Empty(exceptions);
    }

    [Fact]
    public void ASilentPeerThatTheServerDropsIsReportedAsADisconnectAndItsPendingRequestIsAnsweredAfterTheResume()
    {
        // The server drops a connection whose heartbeats stop; the client beats fast enough not to be dropped before.
        Open(new GameServerOptions { HeartbeatTimeout = TimeSpan.FromMilliseconds(400) });
        Manager.HeartbeatIntervalMs = 50;
        Connect();
        Relay.Silent = true;
        int msgId = Manager.Request([9], SampleOps.Echo, _ => { });

        Assert.True(PumpUntil(() => Count(ProtocolConst.DisconnectToHotFix) == 1), "the loss was not reported; codes " + Codes());
        Assert.False(Manager.IsConnect());
        Assert.Contains(msgId, Manager.PendingMsgIds);
        Relay.Silent = false;
        Manager.Reconnect();
        Assert.True(PumpUntil(() => Count(ProtocolConst.ServerReconnectToHotFix) == 1), "no resume; codes " + Codes());
        Manager.RequestAgain(msgId);
        Assert.True(PumpUntil(() => Responses().Count == 1));

        Assert.Equal([9], Assert.Single(Responses()).Data);
        Assert.Empty(exceptions);
    }

    [Fact]
    public void APeerThatTricklesByteByByteStillCompletesTheHandshakeAndAnswersInOrder()
    {
        Open();
        Relay.Trickle = true;
        Connect();
        byte[][] payloads = [[1], [.. Enumerable.Range(0, 300).Select(i => (byte)i)], new byte[2000]];
        var ids = new List<int>();
        foreach (byte[] payload in payloads)
        {
            ids.Add(Manager.Request(payload, SampleOps.Echo, _ => { }));
        }

        Assert.True(PumpUntil(() => Responses().Count == payloads.Length, 60), "answers: " + Responses().Count);

        List<ServerNetMsg> answers = Responses();
        Assert.Equal(ids, answers.Select(a => a.MsgId));
        for (int i = 0; i < payloads.Length; i++)
        {
            Assert.Equal(payloads[i], answers[i].Data);
        }

        Assert.Empty(exceptions);
    }

    [Fact]
    public void AStormOfCutsAtAnyPointOfTheResumeEndsOnOneLiveConnectionAndEveryPendingRequestIsAnsweredOnce()
    {
        Open();
        Connect();
        var random = new Random(2026);
        var pending = new Dictionary<int, byte>();

        for (byte round = 1; round <= 12; round++)
        {
            if (Manager.IsConnect())
            {
                pending[Manager.Request([round], HeldOp, _ => { })] = round;
            }

            // Cut at once, or after a few frames of the resume (mid-hello, mid-answer, or once it is done).
            int frames = random.Next(4);
            for (int i = 0; i < frames; i++)
            {
                PumpOnce();
            }

            int resumes = Count(ProtocolConst.ServerReconnectToHotFix);
            Relay.ResetAll();
            Assert.True(PumpUntil(() => RecoveredSince(resumes)), $"round {round}: the link neither came back nor was reported lost; codes {Codes()}");
        }

        answerHeld = true;
        foreach (int msgId in pending.Keys)
        {
            Assert.Contains(msgId, Manager.PendingMsgIds);
        }

        // The last cut may not have been read yet when the link still looks up: what is sent into it is lost, the
        // shell then resumes by itself, and a game sends its pending requests again on that resume, as here.
        int resumesSeen = -1;
        bool AllAnswered()
        {
            int resumes = Count(ProtocolConst.ServerReconnectToHotFix);
            if (resumes > resumesSeen && Manager.IsConnect())
            {
                resumesSeen = resumes;
                foreach (int msgId in Manager.PendingMsgIds.Where(pending.ContainsKey).Order().ToList())
                {
                    Manager.RequestAgain(msgId);
                }
            }

            return Responses().Count == pending.Count;
        }

        Assert.True(PumpUntil(AllAnswered), $"{Responses().Count} of {pending.Count} answered ({Volatile.Read(ref heldArrivals)} arrivals of held requests at the server, {Server.CorruptFrames} corrupt frames, {Relay.Open} relayed connections); connected {Manager.IsConnect()}; codes {Codes()}; server: {ServerLog()}");
        foreach (ServerNetMsg answer in Responses())
        {
            Assert.Equal([pending[answer.MsgId]], answer.Data!);
        }

        Assert.Equal(pending.Count, Responses().Select(a => a.MsgId).Distinct().Count());
        Assert.True(SpinWait.SpinUntil(() => Relay.Open == 1 && Server.OpenConnections == 1, 5000), $"{Relay.Open} relayed and {Server.OpenConnections} server connections open");
        Assert.Empty(exceptions);
        Assert.All(CodeList(), code => Assert.Contains(code, DocumentedCodes));
    }

    private static readonly int[] DocumentedCodes =
    [
        ProtocolConst.ServerConnectToHotFix, ProtocolConst.ServerReconnectToHotFix, ProtocolConst.DataResponseToHotFix,
        ProtocolConst.DataNotifyToHotFix, ProtocolConst.DisconnectToHotFix, ProtocolConst.TimeoutToHotFix,
    ];

    private int lossesSeen;

    /// <summary>
    /// Acts as the game does on each report: after a reported loss (disconnect or time-out) it resumes; true once
    /// the link is up again. A cut the shell resumes by itself reports nothing until the resume arrives.
    /// </summary>
    private bool Recovered()
    {
        int losses = Count(ProtocolConst.DisconnectToHotFix) + Count(ProtocolConst.TimeoutToHotFix);
        if (losses > lossesSeen)
        {
            lossesSeen = losses;
            Manager.Reconnect();
        }

        return Manager.IsConnect();
    }

    /// <summary>
    /// <see cref="Recovered"/> on a connection resumed after the cut: right after a reset the old connection may
    /// still look up, as the client has not read the reset yet.
    /// </summary>
    private bool RecoveredSince(int resumes) => Recovered() && Count(ProtocolConst.ServerReconnectToHotFix) > resumes;

    private void Open(GameServerOptions? options = null)
    {
        server = new GameServer((options ?? new GameServerOptions()) with { Port = 0, Log = line => { lock (serverLog) { serverLog.Add(line); } } });
        server.SetOperation(HeldOp, request =>
        {
            Interlocked.Increment(ref heldArrivals);
            if (answerHeld)
            {
                request.Respond(request.Payload);
            }
        });
        server.Start();
        relay = new FaultRelay(server.Port);
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        EngineLog.MessageLogged += OnLog;
        _ = new SceneObject(AppFacade.GameManagerName);
        manager = AppFacade.Instance.RegisterManager<NetworkManager>();
        manager.MessageDispatcher = data =>
        {
            lock (messages)
            {
                messages.Add((KeyValuePair<int, ServerNetMsg?>)data);
            }
        };
    }

    private void Connect()
    {
        Manager.ConnectServer(Rid, "127.0.0.1", Relay.Port);
        Assert.True(PumpUntil(() => Count(ProtocolConst.ServerConnectToHotFix) == 1), "no handshake; codes " + Codes());
    }

    private void OnLog(LogKind kind, string message)
    {
        if (kind == LogKind.Exception)
        {
            lock (exceptions)
            {
                exceptions.Add(message);
            }
        }
    }

    /// <summary>Runs one frame once the transport has queued something, or after a short wait.</summary>
    private void PumpOnce()
    {
        SpinWait.SpinUntil(() => NetworkManager.QueuedEventCount > 0, 20);
        player!.RunFrames(1);
    }

    /// <summary>Runs frames as the transport queues events until the condition holds; false after the wall-clock limit.</summary>
    private bool PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            PumpOnce();
        }

        return true;
    }

    private int Count(int code)
    {
        lock (messages)
        {
            return messages.Count(m => m.Key == code);
        }
    }

    private List<int> CodeList()
    {
        lock (messages)
        {
            return [.. messages.Select(m => m.Key)];
        }
    }

    private string Codes() => string.Join(",", CodeList());

    private string ServerLog()
    {
        lock (serverLog)
        {
            return string.Join(" | ", serverLog.TakeLast(6));
        }
    }

    private List<ServerNetMsg> Responses()
    {
        lock (messages)
        {
            return [.. messages.Where(m => m.Key == ProtocolConst.DataResponseToHotFix).Select(m => m.Value!)];
        }
    }
}
