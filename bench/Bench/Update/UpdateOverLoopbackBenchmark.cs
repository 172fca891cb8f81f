using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Sample;

namespace KZ.Bench.Update;

/// <summary>
/// A fresh install updating to a published version of many required bundles (200 MB, 30 % of them patched) from
/// the development servers on loopback: wall time from the version check to the planner's hand-over, against
/// the limit of all the work the client must do, by as many workers as the scheduler runs jobs on Wi-Fi, with no
/// frame loop: the same transfers over the same loopback, the decodes of the downloaded bundles, the unpacks of
/// the patched bundles from the package and the patch applications. Single shots: one update is seconds long.
/// </summary>
[Config(typeof(Shots))]
public class UpdateOverLoopbackBenchmark
{
    private const int Workers = 3;

    /// <summary>The shaped link of case C: 100 Mbit/s shared by all connections, 20 ms before each answer.</summary>
    public const long ShapedBytesPerSecond = 100_000_000 / 8;

    public static readonly TimeSpan ShapedLatency = TimeSpan.FromMilliseconds(20);

    private readonly List<Stages> runs = [];
    private string root = "";
    private string package = "";
    private string site = "";
    private string[] packedBundles = [];
    private LimitJob[] limitJobs = [];
    private DevServers? servers;
    private UpdateClient? client;
    private string dataFolder = "";
    private long checkTimestamp;
    private TimeSpan pairedLimit;

    /// <summary>
    /// The fixture, the player's frame cap and the link: "A@60" is fixture A at 60 fps on plain loopback, "C@60"
    /// fixture A on the shaped link. All four by default; KZ_BENCH_UPDATE_CASES (comma-separated) picks some.
    /// </summary>
    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "A@60";

    public static IEnumerable<string> Cases =>
        Environment.GetEnvironmentVariable("KZ_BENCH_UPDATE_CASES") is { Length: > 0 } picked
            ? picked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : ["A@60", "A@240", "B@60", "C@60"];

    /// <summary>KZ_BENCH_UPDATE_CHAIN sets the scheduler's chain of reserved jobs per slot, to compare lengths; absent keeps its default.</summary>
    private static readonly int? ChainLength =
        int.TryParse(Environment.GetEnvironmentVariable("KZ_BENCH_UPDATE_CHAIN"), System.Globalization.CultureInfo.InvariantCulture, out int chain) && chain >= 0 ? chain : null;

    private UpdateFixture Fixture => Case.StartsWith('B') ? UpdateFixture.B : UpdateFixture.A;

    private bool Shaped => Case.StartsWith('C');

    private int FramesPerSecond => int.Parse(Case.AsSpan(Case.IndexOf('@') + 1), System.Globalization.CultureInfo.InvariantCulture);

    [GlobalSetup]
    public void Setup()
    {
        UpdateFixture fixture = Fixture;
        string folder = fixture.EnsureBuilt();
        site = UpdateFixture.Site(folder);
        root = Directory.CreateTempSubdirectory("kz-bench-update-run-").FullName;
        servers = DevServers.StartAsync(DevServerOptions.OnFreePorts(site) with { GateUrl = "127.0.0.1:1" }).GetAwaiter().GetResult();
        if (Shaped)
        {
            servers.Faults.LimitBandwidth(ServerKind.Content, ShapedBytesPerSecond);
            servers.Faults.DelayRequests(ServerKind.Content, ShapedLatency);
        }

        package = Path.Combine(root, "package");
        UpdateFixture.Copy(SampleBuild.PackageFolder(site), package);
        string channel = Path.Combine(package, "ChannelCfg.byte");
        JsonObject config = JsonNode.Parse(File.ReadAllText(channel))!.AsObject();
        config["VmsUrl"] = servers.VersionServer.GetLeftPart(UriPartial.Authority);
        File.WriteAllText(channel, config.ToJsonString());
        packedBundles = Directory.GetFiles(Path.Combine(SampleBuild.VersionsFolder(site), "101", "content", "bench"), "*", SearchOption.AllDirectories);
        if (packedBundles.Length != fixture.Bundles)
        {
            throw new InvalidOperationException($"The fixture holds {packedBundles.Length} packed bench bundles, not {fixture.Bundles}.");
        }

        limitJobs = LimitJob.Plan(site, servers.ContentUrlOf(101), package);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (runs.Count > 0)
        {
            StageReport.Print(runs, packedBundles, site, servers!, root, Fixture, limitJobs, Shaped);
        }

        servers!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup(Target = nameof(Update))]
    public void StartClient()
    {
        dataFolder = Path.Combine(root, "data");
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }

        // The limit once more right before each run: other work on the machine comes and goes within a minute, so
        // a ratio against the limit's iterations run a minute earlier says as much about the load as about the client.
        long limitStart = Stopwatch.GetTimestamp();
        Limit();
        pairedLimit = Stopwatch.GetElapsedTime(limitStart);

        servers!.ResetRecords();
        client = new UpdateClient(package, dataFolder, FramesPerSecond);
        client.RunUntil(() => servers.VersionChecks.Count > 0, 300, "the version check");
        checkTimestamp = Stopwatch.GetTimestamp();
    }

    [IterationCleanup(Target = nameof(Update))]
    public void StopClient()
    {
        client?.Dispose();
        client = null;
    }

    /// <summary>The limit: every job of the update (its transfer, then its decode or its unpack and patch) run by three workers with no frame loop.</summary>
    [Benchmark(Baseline = true)]
    public void Limit()
    {
        string output = Path.Combine(root, "limit");
        Directory.CreateDirectory(output);
        using var http = new HttpClient();
        Parallel.For(0, limitJobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i => limitJobs[i].Run(http, output, i));
        Directory.Delete(output, recursive: true);
    }

    /// <summary>From the version check's answer to the hand-over, with the bytes the content server sent sampled each frame.</summary>
    [Benchmark]
    public void Update()
    {
        UpdateClient running = client!;
        DevServers site = servers!;
        var stages = new Stages();
        int frames = 0;
        long worstFrame = 0;
        long last = Stopwatch.GetTimestamp();
        while (!UpdateClient.LoadedOver)
        {
            if (ChainLength is int chain && UpdateClient.Planner?.downloadBehaviour is { } scheduler && scheduler.chainLength != chain)
            {
                scheduler.chainLength = chain;
            }

            running.Player.RunFrames(1);
            long now = Stopwatch.GetTimestamp();
            worstFrame = Math.Max(worstFrame, now - last);
            last = now;
            frames++;
            long sent = site.BytesSent(ServerKind.Content);
            if (sent > 0 && stages.FirstByte == 0)
            {
                stages.FirstByte = now;
            }

            if (sent != stages.Bytes)
            {
                stages.Bytes = sent;
                stages.LastByte = now;
            }

            if (Stopwatch.GetElapsedTime(checkTimestamp, now).TotalSeconds > 600)
            {
                throw new TimeoutException("The update did not hand over within 600 s.");
            }
        }

        stages.FramesPerSecond = FramesPerSecond;
        stages.Check = checkTimestamp;
        stages.Done = Stopwatch.GetTimestamp();
        stages.Frames = frames;
        stages.WorstFrame = worstFrame;
        stages.Required = UpdateClient.Planner?.requireCount ?? -1;
        stages.Concurrent = UpdateClient.Planner?.downloadBehaviour?.maxConcurrent ?? -1;
        stages.Requests = site.Requests.Count(r => r.Server == ServerKind.Content);
        stages.PairedLimit = pairedLimit;
        runs.Add(stages);
    }

    private sealed class Shots : ManualConfig
    {
        public Shots()
        {
            AddJob(Job.Dry
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(3)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
        }
    }
}
