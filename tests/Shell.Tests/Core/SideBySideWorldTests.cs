/*
 * Drives two worlds in one process through the same static entry points, to show that those
 * statics answer for whichever world is current. Each Side sets up its world in full and records
 * what its network manager and event dispatcher deliver. The tests switch sides with MakeCurrent,
 * fire events, run frames and then compare the two records.
 */
using KZ.Engine;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

/// <summary>
/// Two worlds without players, side by side: what the shell keeps for a run stays with its own world (the
/// registry and its managers, the network event queue, the event dispatcher, the version check's address and
/// the game server's port), and ending one world tears down its managers only.
/// </summary>
public sealed class SideBySideWorldTests : IDisposable
{
    private const string Ping = "ping";

    private readonly Side first = new(port: 1111, "http://first");
    private readonly Side second = new(port: 2222, "http://second");

    public void Dispose()
    {
        // After the test that ends the first world itself, the call on first below disposes that
        // world a second time.
        second.World.Dispose();
        first.World.Dispose();
    }

    [Fact]
    public void EachWorldKeepsItsOwnShellState()
    {
        // Both events are raised while first is current, so second must end with no queued event,
        // no message and no ping.
        first.World.MakeCurrent();
        NetworkManager.FireEvent(ProtocolConst.ConnectTimeout, new ByteBuffer());
        EventDispatcher.Instance().DispatchEvent(Ping, null);

        foreach ((Side side, Side other) in new[] { (first, second), (second, first) })
        {
            side.World.MakeCurrent();
            Assert.Same(side.Facade, AppFacade.Instance);
            Assert.NotSame(other.Facade, AppFacade.Instance);
            Assert.Same(side.Network, AbstractManager<NetworkManager>.Instance);
            Assert.Equal(side.Port, AppConst.SocketPort);
            Assert.Equal(side.CheckUrl, BaseDefine.Vms_CheckVersion_Url);
            Assert.Equal(side == first ? 1 : 0, NetworkManager.QueuedEventCount);
            // Ticking both dispatchers gives a ping that strayed into the second world the chance
            // to be counted there.
            EventDispatcher.Instance().OnTick();
        }

        // The loop left second current, so this frame has to deliver from first's own queue
        // without a MakeCurrent. The queued ConnectTimeout reaches the dispatcher as
        // TimeoutToHotFix.
        first.World.RunFrame();
        second.World.RunFrame();

        Assert.Equal([ProtocolConst.TimeoutToHotFix], first.Messages);
        Assert.Empty(second.Messages);
        Assert.Equal(1, first.Pings);
        Assert.Equal(0, second.Pings);
    }

    [Fact]
    public void EndingOneWorldTearsDownItsManagersAndLeavesTheOther()
    {
        first.World.Dispose();
        second.World.MakeCurrent();
        NetworkManager.FireEvent(ProtocolConst.ConnectTimeout, new ByteBuffer());
        second.World.RunFrame();

        Assert.False(first.Network.IsAlive);
        Assert.True(second.Network.IsAlive);
        Assert.Same(second.Network, AbstractManager<NetworkManager>.Instance);
        Assert.Equal(2222, AppConst.SocketPort);
        Assert.Equal([ProtocolConst.TimeoutToHotFix], second.Messages);
        Assert.Empty(first.Messages);
    }

    /// <summary>One world with the registry's network manager, a listener and its own settings.</summary>
    private sealed class Side
    {
        /// <summary>
        /// The world is created before anything else because the port, address, facade and listener
        /// are set through statics, which must land in this side's world.
        /// </summary>
        public Side(int port, string checkUrl)
        {
            World = new World(new SimulatedClock(30));
            Port = port;
            CheckUrl = checkUrl;
            AppConst.SocketPort = port;
            BaseDefine.Vms_CheckVersion_Url = checkUrl;
            _ = new SceneObject(AppFacade.GameManagerName);
            Facade = AppFacade.Instance;
            Network = Facade.RegisterManager<NetworkManager>();
            // Keeps only the message's key; the cast throws if a message has any other type.
            Network.MessageDispatcher = message => Messages.Add(((KeyValuePair<int, ServerNetMsg?>)message).Key);
            EventDispatcher.Instance().RegistEventListener(Ping, _ => Pings++);
        }

        public World World { get; }

        public int Port { get; }

        public string CheckUrl { get; }

        public AppFacade Facade { get; }

        public NetworkManager Network { get; }

        public List<int> Messages { get; } = [];

        public int Pings { get; private set; }
    }
}
