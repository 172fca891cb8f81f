using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

/// <summary>Real servers on free loopback ports over a fresh published tree, and a client without a cookie jar or redirects.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    protected PublishedTree Tree { get; } = new();

    protected DevServers Servers { get; private set; } = null!;

    protected HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>Lets a test class publish before the servers start.</summary>
    protected virtual void Arrange()
    {
    }

    public async Task InitializeAsync()
    {
        Arrange();
        Servers = await DevServers.StartAsync(DevServerOptions.OnFreePorts(Tree.Root));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Servers.DisposeAsync();
        Tree.Dispose();
    }

    protected Uri Content(string path) => new(Servers.ContentServer, path);

    protected Uri Code(string path) => new(Servers.CodeServer, path);
}
