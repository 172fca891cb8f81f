using System.Diagnostics;
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using KZ.Tools.DevServer.Game;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// The sample game's link to the development game server, in the hall as the build makes it: login, the state and
/// server time on the hall's labels, and the way back after the server drops the player or restarts.
/// </summary>
public sealed class GameNetTests : IDisposable
{
    private const string Connected = "网络: 已连接";
    private const string Reconnected = "网络: 已重连";
    private const string Lost = "网络: 已断开";

    // The server's clock runs days ahead of this machine's, so only the server's estimate can show this date.
    private static readonly TimeSpan ServerAhead = TimeSpan.FromDays(3);

    private readonly HostWorld world = new();
    private GameServer server;

    public GameNetTests()
    {
        server = StartServer(0);
        world.InstallSigned(File.ReadAllBytes(GameAssembly.CodeFile));
        world.InstallHallScene();
        BaseDefine.BaseVmsMod.gateUrl = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    private static string Shown(string name) => SceneObject.Find(name)!.GetComponent<Label>()!.Text;

    private static string Rid => Settings.GetString(PlayerStatTool.UserIdKey);

    private static GameServer StartServer(int port)
    {
        var started = new GameServer(new GameServerOptions
        {
            Port = port,
            ServerTimeMs = static () => DateTimeOffset.UtcNow.Add(ServerAhead).ToUnixTimeMilliseconds(),
        });
        started.Start();
        return started;
    }

    private void OpenHall()
    {
        world.Player.World.Scenes.Load("HallScene");
        Assert.True(world.RunUntil(static () => ILMgr.Instance is { State: ScriptHostState.Running or ScriptHostState.Failed }));
        Assert.True(world.Host.State == ScriptHostState.Running, world.Host.FailureReason);
    }

    /// <summary>
    /// Runs a frame whenever the network manager has something queued or the game is waiting out its back-off, so
    /// game time passes only where the game itself waits, never while a reply is on its way.
    /// </summary>
    private bool PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            if (NetworkManager.QueuedEventCount > 0 || Shown("NetState").StartsWith(Lost, StringComparison.Ordinal) || ILMgr.Instance?.gameMgrObj is null)
            {
                world.Frames(1);
            }
            else
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    private void AssertOnline(string state)
    {
        Assert.True(PumpUntil(() => Shown("NetState") == state), "The hall shows " + Shown("NetState"));
        Assert.True(server.TryGetSession(Rid, out GameSession? session));
        Assert.True(session.LoggedIn);
    }

    /// <summary>The session number the game read from its login answer.</summary>
    private int GameSessionNumber()
    {
        object entry = world.Host.gameMgrObj!;
        object net = entry.GetType().GetProperty("Net")!.GetValue(entry)!;
        return (int)net.GetType().GetProperty("Session")!.GetValue(net)!;
    }

    private static void AssertServerTime()
    {
        string text = Shown("ServerTime");
        Assert.StartsWith("服务器时间: ", text);
        DateTime shown = DateTime.ParseExact(text["服务器时间: ".Length..], "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(shown - DateTime.UtcNow, ServerAhead - TimeSpan.FromMinutes(1), ServerAhead + TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void TheHallLogsInAndShowsTheConnectionAndTheServersTime()
    {
        OpenHall();

        AssertOnline(Connected);

        // The player line shows the name and level the server keeps for the rid.
        Assert.Equal("指挥官 " + Rid[..16] + "  等级 1  金币 0", Shown("PlayerName"));
        AssertServerTime();
        Assert.True(NetworkManager.Instance!.IsConnect());
        Assert.True(server.TryGetSession(Rid, out GameSession? session));
        Assert.Equal(session.Number, GameSessionNumber());
    }

    [Fact]
    public void ADroppedSessionIsResumedAfterTheBackOff()
    {
        OpenHall();
        AssertOnline(Connected);
        Assert.True(server.TryGetSession(Rid, out GameSession? session));

        session.Drop();

        Assert.True(PumpUntil(() => Shown("NetState").StartsWith(Lost, StringComparison.Ordinal)), "The hall shows " + Shown("NetState"));
        float lostAt = Time.Now;
        AssertOnline(Reconnected);
        Assert.True(Time.Now - lostAt >= 3f, "The retry came before the back-off.");
        Assert.True(server.TryGetSession(Rid, out GameSession? resumed));
        Assert.Same(session, resumed);
        Assert.Equal(1, resumed.ResumeCount);
    }

    [Fact]
    public void AfterARestartOfTheServerTheGameLogsInAgainOnANewSession()
    {
        OpenHall();
        AssertOnline(Connected);
        int port = server.Port;

        server.Dispose();
        Assert.True(PumpUntil(() => Shown("NetState").StartsWith(Lost, StringComparison.Ordinal)), "The hall shows " + Shown("NetState"));
        server = StartServer(port);

        AssertOnline(Reconnected);
        AssertServerTime();
        Assert.True(server.TryGetSession(Rid, out GameSession? fresh));
        Assert.Equal(0, fresh.ResumeCount);
        Assert.Equal(fresh.Number, GameSessionNumber());
    }

    [Fact]
    public void WithoutAKnownServerTheHallStaysOffline()
    {
        BaseDefine.BaseVmsMod.gateUrl = null;
        OpenHall();
        world.Frames(5);

        Assert.Equal("网络: 未配置服务器", Shown("NetState"));
        Assert.Equal("服务器时间: --", Shown("ServerTime"));
        Assert.Equal(0, server.OpenConnections);
    }
}
