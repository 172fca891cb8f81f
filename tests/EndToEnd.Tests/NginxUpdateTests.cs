using System.Net;
using KZ.Tools.DevServer;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The sample's content and code trees served by nginx instead of our development servers, the version server
/// still ours: the answers name nginx (our servers advertise a second loopback address, on which nginx listens
/// on the same ports), and the patched update from 1.0.0 to 1.0.1 passes the same checks as against our servers.
/// </summary>
public sealed class NginxUpdateTests
{
    private static readonly IPAddress NginxAddress = IPAddress.Parse("127.0.0.2");

    [NginxFact]
    public async Task APatchedUpdateFromNginxReachesTheHallWithAConsistentStore()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(options => options with { PublicHost = NginxAddress.ToString() }, 100, 101);
        using NginxServer nginx = NginxServer.Start(
            site.Published,
            new IPEndPoint(NginxAddress, site.Servers.ContentServer.Port),
            new IPEndPoint(NginxAddress, site.Servers.CodeServer.Port),
            (new IPEndPoint(NginxAddress, site.Servers.StatisticsServer.Port), new UriBuilder(site.Servers.StatisticsServer) { Host = "127.0.0.1" }.Uri));
        string data = site.DataFolder();
        var target = StoreCheck.Published(site, 101);

        using (var run = new ClientRun(site, data))
        {
            Assert.True(run.RunUntil(() => run.InHall, 120), "the hall was not reached: " + string.Join(" | ", run.Errors));
            Assert.True(run.RunUntil(() => StoreCheck.Settled(data, target), 60), "the downloads did not finish");
        }

        StoreCheck.AssertConsistent(data, target);
        Assert.Contains(site.Servers.VersionChecks, c => c.ClientVersion == "1.0.0" && c.Answer.AbUrl!.StartsWith("http://127.0.0.2:", StringComparison.Ordinal));
        Assert.Equal(0, site.Servers.BytesSent(ServerKind.Content));
        Assert.Equal(0, site.Servers.BytesSent(ServerKind.Code));
        string[] served = nginx.AccessLog();
        Assert.Contains(served, line => line.StartsWith("200 /101/", StringComparison.Ordinal) && line.EndsWith(".dll", StringComparison.Ordinal));
        Assert.Contains(served, line => line.StartsWith("200 /101/Patches/", StringComparison.Ordinal));

        // The second start finds everything stored and asks nginx for nothing but the lists.
        using (var again = new ClientRun(site, data))
        {
            Assert.True(again.RunUntil(() => again.InHall, 90), "the hall was not reached on the second start: " + string.Join(" | ", again.Errors));
        }

        StoreCheck.AssertConsistent(data, target);
    }
}
