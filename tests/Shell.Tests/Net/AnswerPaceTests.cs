/*
 * Runs a HeadlessPlayer with a NetworkManager against an in-process GameServer whose held
 * operation answers only when the test allows it. The test reads FramePacedOnWallClock before,
 * during and after that wait. The manager's dispatcher records message codes in codes, and
 * PumpUntil runs frames until the expected code appears there.
 */
using System.Diagnostics;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Tools.DevServer.Game;
using QRFramework;

namespace KZ.Shell.Tests.Net;

/// <summary>While a request awaits its answer, the network manager asks the player to keep the frames on the wall clock's pace.</summary>
public sealed class AnswerPaceTests : IDisposable
{
    /// <summary>Answers only once <see cref="released"/> is set, so its request stays pending.</summary>
    private const int HeldOp = 200;

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-pace-tests", Guid.NewGuid().ToString("N"));
    private readonly List<int> codes = [];
    private readonly GameServer server;
    private readonly HeadlessPlayer player;
    private readonly NetworkManager manager;
    /// <summary>
    /// Volatile so that the handler polling it sees the write made by the test or by Dispose.
    /// </summary>
    private volatile bool released;

    public AnswerPaceTests()
    {
        // Port 0 lets the system pick a free port, which is why the test connects to server.Port.
        server = new GameServer(new GameServerOptions { Port = 0 });
        server.SetOperation(HeldOp, request =>
        {
            // The time limit keeps the handler from waiting forever when a test ends without
            // releasing it.
            SpinWait.SpinUntil(() => released, TimeSpan.FromSeconds(10));
            request.Respond(request.Payload);
        });
        server.Start();
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        _ = new SceneObject(AppFacade.GameManagerName);
        manager = AppFacade.Instance.RegisterManager<NetworkManager>();
        manager.MessageDispatcher = data =>
        {
            lock (codes)
            {
                codes.Add(((KeyValuePair<int, ServerNetMsg?>)data).Key);
            }
        };
    }

    public void Dispose()
    {
        // Set before the server is disposed, so a handler still held by a failed test can finish
        // at once.
        released = true;
        player.Dispose();
        server.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void FramesArePacedOnTheWallClockOnlyWhileARequestAwaitsItsAnswer()
    {
        manager.ConnectServer("pace-1", "127.0.0.1", server.Port);
        Assert.True(PumpUntil(() => Has(ProtocolConst.ServerConnectToHotFix)), "no handshake");
        player.RunFrames(1);
        Assert.False(player.World.FramePacedOnWallClock);

        manager.Request([7], HeldOp, _ => { });
        player.RunFrames(3);
        Assert.True(player.World.FramePacedOnWallClock);

        released = true;
        Assert.True(PumpUntil(() => Has(ProtocolConst.DataResponseToHotFix)), "no answer");
        player.RunFrames(1);
        Assert.False(player.World.FramePacedOnWallClock);
    }

    private bool Has(int code)
    {
        // Takes the same lock as the dispatcher, so the list is not searched while a code is being
        // added.
        lock (codes)
        {
            return codes.Contains(code);
        }
    }

    /// <summary>Runs frames as the transport queues events until the condition holds; false after a wall-clock limit.</summary>
    private bool PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 15)
            {
                return false;
            }

            // Waits at most 20 ms for an event and then runs a frame either way, so the loop
            // neither spins through empty frames nor stalls when nothing is queued.
            SpinWait.SpinUntil(() => NetworkManager.QueuedEventCount > 0, 20);
            player.RunFrames(1);
        }

        return true;
    }
}
