using KZ.Tools.DevServer;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// A test's own development servers on free loopback ports over a copy of the sample's published versions,
/// and a copy of the sample package pointing at them. Deleted with the test.
/// </summary>
public sealed class UpdateSite : IAsyncDisposable
{
    private UpdateSite(string root, string published, DevServers servers, string package)
    {
        Root = root;
        Published = published;
        Servers = servers;
        Package = package;
    }

    public string Root { get; }

    public string Published { get; }

    public DevServers Servers { get; }

    public string Package { get; }

    /// <summary>Servers publishing the given versions of the sample (100 is the package's content, 101 the update).</summary>
    public static Task<UpdateSite> StartAsync(params int[] versions) => StartAsync(static options => options, versions);

    /// <summary>
    /// The same with the servers' options changed by <paramref name="configure"/>; the package names the version
    /// server at the loopback address it is bound to, whatever host the answers advertise.
    /// </summary>
    public static async Task<UpdateSite> StartAsync(Func<DevServerOptions, DevServerOptions> configure, params int[] versions)
    {
        string root = Directory.CreateTempSubdirectory("kz-e2e-site-").FullName;
        string published = SampleSite.PublishedWith(root, versions);
        DevServers servers = await DevServers.StartAsync(configure(DevServerOptions.OnFreePorts(published) with { GateUrl = "127.0.0.1:1" }));
        Uri versionServer = new UriBuilder(servers.VersionServer) { Host = "127.0.0.1" }.Uri;
        return new UpdateSite(root, published, servers, SampleSite.PackageFor(root, versionServer));
    }

    /// <summary>A persistent-data folder of its own: an empty one is a fresh install.</summary>
    public string DataFolder(string name = "data") => Path.Combine(Root, name);

    public async ValueTask DisposeAsync()
    {
        await Servers.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
