using System.Globalization;

namespace KZ.Tools.DevServer;

/// <summary>What the four servers share: the published versions, the switches, the faults and the records.</summary>
internal sealed class ServerState
{
    private const int RecordCapacity = 10_000;

    private readonly long[] bytesSent = new long[4];
    private readonly List<ByteWaiter> byteWaiters = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Action<string>? log;
    private volatile bool maintenance;
    private volatile string? minimumPackageVersion;
    private volatile string? gateUrl;
    private int waiterCount;

    public ServerState(DevServerOptions options)
    {
        Versions = new PublishedVersions(options.PublishedFolder);
        maintenance = options.Maintenance;
        minimumPackageVersion = options.MinimumPackageVersion;
        gateUrl = options.GateUrl;
        log = options.Log;
    }

    public PublishedVersions Versions { get; }

    public FaultPlan Faults { get; } = new();

    public BoundedLog<RequestRecord> Requests { get; } = new(RecordCapacity);

    public BoundedLog<VersionCheckRecord> VersionChecks { get; } = new(RecordCapacity);

    public BoundedLog<StatPoint> StatPoints { get; } = new(RecordCapacity);

    /// <summary>Content server address without a trailing "/"; set once the server listens.</summary>
    public string ContentBase { get; set; } = "";

    public string CodeBase { get; set; } = "";

    public CancellationToken Stopping => stopping.Token;

    public bool Maintenance
    {
        get => maintenance;
        set => maintenance = value;
    }

    public string? MinimumPackageVersion
    {
        get => minimumPackageVersion;
        set => minimumPackageVersion = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    public string? GateUrl
    {
        get => gateUrl;
        set => gateUrl = value;
    }

    /// <summary>
    /// Whether the answer declares that the content's hashes are the content builder's (true by default: the
    /// published trees are the builder's); false serves the trees as another tool's, with opaque hashes.
    /// </summary>
    public bool BuilderHashes { get; set; } = true;

    public string ContentUrl(int version) => ContentBase + "/" + version.ToString(CultureInfo.InvariantCulture);

    public string CodeUrl(int version) => CodeBase + "/" + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The answer for a client: the newest published version is the target, an older client must update,
    /// one below the minimum package version must install a new package, and maintenance closes the service.
    /// </summary>
    public VersionAnswer Answer(string clientVersion)
    {
        int client = VersionNumber.Parse(clientVersion);
        int minimum = VersionNumber.Parse(MinimumPackageVersion);
        int? newest = Versions.Newest();
        return new VersionAnswer(
            AbUrl: newest is int a ? ContentUrl(a) : null,
            DllUrl: newest is int d ? CodeUrl(d) : null,
            ForceUpdate: minimum > 0 && client < minimum,
            NeedUpdate: newest is int n && client < n,
            TargetVersion: newest ?? 0,
            Active: !Maintenance,
            GateUrl: GateUrl,
            BuilderHashes: BuilderHashes);
    }

    public void Record(RequestRecord record)
    {
        Requests.Add(record);
        log?.Invoke(record.ToString());
    }

    public void Note(string line) => log?.Invoke(line);

    public long BytesSent(ServerKind server) => Interlocked.Read(ref bytesSent[(int)server]);

    public void CountBytes(ServerKind server, long count)
    {
        long total = Interlocked.Add(ref bytesSent[(int)server], count);
        if (Volatile.Read(ref waiterCount) == 0)
        {
            return;
        }

        lock (byteWaiters)
        {
            for (int i = byteWaiters.Count - 1; i >= 0; i--)
            {
                ByteWaiter waiter = byteWaiters[i];
                if (waiter.Server == server && total >= waiter.Bytes)
                {
                    byteWaiters.RemoveAt(i);
                    Interlocked.Decrement(ref waiterCount);
                    waiter.Done.TrySetResult();
                }
            }
        }
    }

    public async Task WaitForBytesSentAsync(ServerKind server, long bytes, CancellationToken cancellationToken)
    {
        var waiter = new ByteWaiter(server, bytes, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (byteWaiters)
        {
            // Announce the waiter before reading the counter: a write either sees the waiter or is seen here.
            byteWaiters.Add(waiter);
            Interlocked.Increment(ref waiterCount);
            if (BytesSent(server) >= bytes)
            {
                Forget(waiter);
                return;
            }
        }

        try
        {
            await waiter.Done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            lock (byteWaiters)
            {
                Forget(waiter);
            }
        }
    }

    public void ResetRecords()
    {
        Requests.Clear();
        VersionChecks.Clear();
        StatPoints.Clear();
        for (int i = 0; i < bytesSent.Length; i++)
        {
            Interlocked.Exchange(ref bytesSent[i], 0);
        }
    }

    public void Stop() => stopping.Cancel();

    private void Forget(ByteWaiter waiter)
    {
        if (byteWaiters.Remove(waiter))
        {
            Interlocked.Decrement(ref waiterCount);
        }
    }

    private sealed record ByteWaiter(ServerKind Server, long Bytes, TaskCompletionSource Done);
}
