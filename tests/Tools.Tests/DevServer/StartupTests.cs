/*
 * Checks how the group of servers binds its ports, gives up when one is taken, and builds the
 * addresses it announces. The tests start the servers themselves instead of using ServerFixture,
 * because each needs its own options. They share only the temporary tree, which xUnit disposes
 * after each test.
 */
using System.Net;
using System.Net.Sockets;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class StartupTests : IDisposable
{
    private readonly PublishedTree tree = new();

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// Binding port 0 makes the system choose a free port. The probe is stopped before returning so
    /// that the caller can bind that number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public async Task PortZeroGivesEachServerItsOwnFreeLoopbackPort()
    {
        await using DevServers servers = await DevServers.StartAsync(DevServerOptions.OnFreePorts(tree.Root));

        Uri[] all = [servers.VersionServer, servers.ContentServer, servers.CodeServer, servers.StatisticsServer];
        Assert.All(all, a => Assert.True(IPAddress.IsLoopback(IPAddress.Parse(a.Host)) && a.Port > 0, a.ToString()));
        Assert.Equal(4, all.Select(a => a.Port).Distinct().Count());
        Assert.Contains(servers.ContentServer.ToString(), servers.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ATakenPortIsNamedAndTheServersAlreadyStartedAreStopped()
    {
        int versionPort = FreePort();
        // Unlike the probe in FreePort, this listener stays open until the finally block, so the
        // content server cannot bind its port.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        int takenPort = ((IPEndPoint)blocker.LocalEndpoint).Port;
        try
        {
            // The version port is fixed in advance because a failed start returns no object to
            // read it from.
            DevServerOptions options = DevServerOptions.OnFreePorts(tree.Root) with { VersionPort = versionPort, ContentPort = takenPort };

            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServers.StartAsync(options));

            Assert.Contains("content server", error.Message, StringComparison.Ordinal);
            Assert.Contains(takenPort.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
            // Start throws if the port is still held, so getting through here shows that the
            // version server let go of it.
            var reuse = new TcpListener(IPAddress.Loopback, versionPort);
            reuse.Start();
            reuse.Stop();
        }
        finally
        {
            blocker.Stop();
        }
    }

    [Fact]
    public async Task APublicHostNamesTheAddressesOfTheAnswer()
    {
        tree.Publish(101);
        DevServerOptions options = DevServerOptions.OnFreePorts(tree.Root) with { PublicHost = "devbox.test" };

        await using DevServers servers = await DevServers.StartAsync(options);

        // Only the host is replaced; the port is the one the server really bound.
        Assert.Equal($"http://devbox.test:{servers.ContentServer.Port}/101", servers.ContentUrlOf(101));
        Assert.Equal($"http://devbox.test:{servers.CodeServer.Port}/101", servers.CodeUrlOf(101));
    }
}
