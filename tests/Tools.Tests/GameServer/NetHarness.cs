using System.Diagnostics;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Tools.DevServer.Game;
using QRFramework;
using DevGameServer = KZ.Tools.DevServer.Game.GameServer;

namespace KZ.Tools.Tests.GameServer;

/// <summary>
/// The development game server on a free loopback port, and a headless world on the simulated clock holding a
/// network manager whose messages are recorded. Frames run only when the transport has queued something, so
/// game time moves with the traffic and a connect wait never expires behind a test's back.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public const string Rid = "player-1";

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-game-tests", Guid.NewGuid().ToString("N"));
    private readonly List<KeyValuePair<int, ServerNetMsg?>> messages = [];

    public NetHarness(GameServerOptions? options = null)
    {
        // The server starts before the player, outside its run, as it would in a process of its own.
        Server = new DevGameServer((options ?? new GameServerOptions()) with { Port = 0 });
        Server.Start();
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        _ = new SceneObject(AppFacade.GameManagerName);
        Manager = AppFacade.Instance.RegisterManager<NetworkManager>();
        Manager.MessageDispatcher = data => messages.Add((KeyValuePair<int, ServerNetMsg?>)data);
    }

    public HeadlessPlayer Player { get; }

    public DevGameServer Server { get; }

    public NetworkManager Manager { get; }

    public IReadOnlyList<KeyValuePair<int, ServerNetMsg?>> Messages => messages;

    public IEnumerable<int> Codes => messages.Select(m => m.Key);

    public IEnumerable<ServerNetMsg> Responses => messages.Where(m => m.Key == ProtocolConst.DataResponseToHotFix).Select(m => m.Value!);

    public int Count(int code) => messages.Count(m => m.Key == code);

    /// <summary>Runs a frame whenever events are queued, until the condition holds; false after the wall-clock limit.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            while (NetworkManager.QueuedEventCount == 0)
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            Player.RunFrames(1);
        }

        return true;
    }

    public bool PumpUntilCount(int code, int count, double seconds = 10) => PumpUntil(() => Count(code) >= count, seconds);

    /// <summary>Connects (directly or through <paramref name="port"/>) and waits for the handshake.</summary>
    public void Connect(int? port = null)
    {
        int before = Count(ProtocolConst.ServerConnectToHotFix);
        Manager.ConnectServer(Rid, "127.0.0.1", port ?? Server.Port);
        Assert.True(PumpUntilCount(ProtocolConst.ServerConnectToHotFix, before + 1), "no handshake; got " + string.Join(",", Codes));
    }

    /// <summary>Sends a request and waits until the number of messages grows.</summary>
    public ServerNetMsg Call(int opCode, byte[]? payload = null)
    {
        int before = messages.Count;
        Manager.Request(payload, opCode, _ => { });
        Assert.True(PumpUntil(() => messages.Count > before), "no answer to opCode " + opCode);
        return messages[before].Value!;
    }

    public void Dispose()
    {
        Player.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
