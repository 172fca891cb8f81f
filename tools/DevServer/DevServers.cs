using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace KZ.Tools.DevServer;

/// <summary>
/// The version, content, code and statistics servers over one folder of published versions, running in
/// this process, each on its own port. Start with <see cref="StartAsync"/>; stop by disposing.
/// </summary>
public sealed class DevServers : IAsyncDisposable
{
    private const long MaxRequestBody = 64 * 1024;
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    private readonly ServerState state;
    private readonly IReadOnlyList<WebApplication> apps;
    private readonly Uri[] addresses;
    private int disposed;

    private DevServers(ServerState state, IReadOnlyList<WebApplication> apps, Uri[] addresses)
    {
        this.state = state;
        this.apps = apps;
        this.addresses = addresses;
    }

    /// <summary>Base address of the version server; the client's configured version-server address.</summary>
    public Uri VersionServer => addresses[(int)ServerKind.Version];

    public Uri ContentServer => addresses[(int)ServerKind.Content];

    public Uri CodeServer => addresses[(int)ServerKind.Code];

    public Uri StatisticsServer => addresses[(int)ServerKind.Statistics];

    /// <summary>The address the client posts its version check to.</summary>
    public Uri VersionCheckUrl => new(VersionServer, VersionEndpoint.CheckPath);

    public PublishedVersions Versions => state.Versions;

    public FaultPlan Faults => state.Faults;

    /// <summary>While on, every version answer says the service is closed.</summary>
    public bool Maintenance
    {
        get => state.Maintenance;
        set => state.Maintenance = value;
    }

    /// <summary>Clients below this version are told to install a new package; null or empty for none.</summary>
    public string? MinimumPackageVersion
    {
        get => state.MinimumPackageVersion;
        set => state.MinimumPackageVersion = value;
    }

    /// <summary>Whether the version answer declares the content's hashes the content builder's (on unless turned off).</summary>
    public bool BuilderHashes
    {
        get => state.BuilderHashes;
        set => state.BuilderHashes = value;
    }

    public string? GateUrl
    {
        get => state.GateUrl;
        set => state.GateUrl = value;
    }

    /// <summary>The newest requests of all servers, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => state.Requests.Snapshot();

    public IReadOnlyList<VersionCheckRecord> VersionChecks => state.VersionChecks.Snapshot();

    public IReadOnlyList<StatPoint> StatPoints => state.StatPoints.Snapshot();

    /// <summary>The content-server address of a version, as the version answer hands it out ("abUrl").</summary>
    public string ContentUrlOf(int version) => state.ContentUrl(version);

    /// <summary>The code-server address of a version ("dllUrl").</summary>
    public string CodeUrlOf(int version) => state.CodeUrl(version);

    /// <summary>Response body bytes a server has sent since start or the last <see cref="ResetRecords"/>, counted as they leave.</summary>
    public long BytesSent(ServerKind server) => state.BytesSent(server);

    /// <summary>Completes once a server has sent at least this many body bytes; lets a test act in the middle of a transfer.</summary>
    public Task WaitForBytesSentAsync(ServerKind server, long bytes, CancellationToken cancellationToken = default) =>
        state.WaitForBytesSentAsync(server, bytes, cancellationToken);

    /// <summary>Forgets the recorded requests, checks, points and byte counts; switches and faults stay.</summary>
    public void ResetRecords() => state.ResetRecords();

    /// <summary>A few lines for the console: where each server listens and what it serves.</summary>
    public string Describe()
    {
        IReadOnlyList<int> versions = Versions.List();
        return string.Join(
            Environment.NewLine,
            $"version server     {VersionCheckUrl}",
            $"content server     {ContentServer}",
            $"code server        {CodeServer}",
            $"statistics server  {new Uri(StatisticsServer, StatisticsEndpoint.PointPath)}",
            $"serving            {Versions.Root}",
            $"published versions {(versions.Count == 0 ? "none" : string.Join(", ", versions))}",
            $"maintenance        {(Maintenance ? "on" : "off")}",
            $"minimum package    {MinimumPackageVersion ?? "none"}");
    }

    /// <summary>Starts the four servers; an address that cannot be bound stops the ones already started and is named in the error.</summary>
    public static async Task<DevServers> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var state = new ServerState(options);
        (ServerKind Kind, int Port)[] plan =
        [
            (ServerKind.Version, options.VersionPort),
            (ServerKind.Content, options.ContentPort),
            (ServerKind.Code, options.CodePort),
            (ServerKind.Statistics, options.StatisticsPort),
        ];
        var apps = new List<WebApplication>(plan.Length);
        var addresses = new Uri[plan.Length];
        try
        {
            foreach ((ServerKind kind, int port) in plan)
            {
                ArgumentOutOfRangeException.ThrowIfNegative(port, $"{kind} port");
                ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort, $"{kind} port");
                WebApplication app = Build(kind, options.Address, port, state);
                apps.Add(app);
                try
                {
                    await app.StartAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    throw new InvalidOperationException(
                        $"The {kind.ToString().ToLowerInvariant()} server cannot listen on {Endpoint(options.Address, port)}: {e.Message} Free the port or choose another one.",
                        e);
                }

                addresses[(int)kind] = Advertised(BoundAddress(app, kind), options);
            }
        }
        catch
        {
            state.Stop();
            foreach (WebApplication app in apps)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }

        state.ContentBase = Base(addresses[(int)ServerKind.Content]);
        state.CodeBase = Base(addresses[(int)ServerKind.Code]);
        return new DevServers(state, apps, addresses);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        // Ends throttled transfers at once instead of waiting out the shutdown grace.
        state.Stop();
        foreach (WebApplication app in apps)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static WebApplication Build(ServerKind kind, IPAddress address, int port, ServerState state)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(DevServers).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBody;
            kestrel.Listen(address, port);
        });
        WebApplication app = builder.Build();
        app.Use((context, next) => RequestRecorder.InvokeAsync(context, next, state, kind));
        RequestDelegate handler = kind switch
        {
            ServerKind.Version => context => VersionEndpoint.HandleAsync(context, state),
            ServerKind.Content => context => FileEndpoint.HandleAsync(context, state, kind, state.Versions.ContentFolder),
            ServerKind.Code => context => FileEndpoint.HandleAsync(context, state, kind, state.Versions.CodeFolder),
            _ => context => StatisticsEndpoint.HandleAsync(context, state),
        };
        app.Run(handler);
        return app;
    }

    private static Uri BoundAddress(WebApplication app, ServerKind kind)
    {
        ICollection<string>? bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string? first = bound?.FirstOrDefault();
        return first is not null
            ? new Uri(first)
            : throw new InvalidOperationException($"The {kind.ToString().ToLowerInvariant()} server started but reports no address.");
    }

    /// <summary>A server bound to every interface is named by the public host, or by this machine's name.</summary>
    private static Uri Advertised(Uri bound, DevServerOptions options)
    {
        string? host = options.PublicHost;
        if (host is null && (options.Address.Equals(IPAddress.Any) || options.Address.Equals(IPAddress.IPv6Any)))
        {
            host = Dns.GetHostName();
        }

        return host is null ? bound : new UriBuilder(bound) { Host = host }.Uri;
    }

    private static string Base(Uri address) => address.GetLeftPart(UriPartial.Authority);

    private static string Endpoint(IPAddress address, int port) => new IPEndPoint(address, port).ToString();
}
