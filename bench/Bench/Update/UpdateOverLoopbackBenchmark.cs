using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Sample;
using QuorinHot;

namespace KZ.Bench.Update;

/// <summary>
/// A fresh install updating to a published version of 500 required bundles (200 MB, 150 of them patched)
/// from the development servers on loopback: wall time from the version check to the planner's hand-over,
/// against the limit of decoding the same packed bundles with as many parallel decoders as the scheduler
/// runs jobs on Wi-Fi. Single shots: one update is seconds long.
/// </summary>
[Config(typeof(Shots))]
public class UpdateOverLoopbackBenchmark
{
    private const int Decoders = 3;

    private readonly List<Stages> runs = [];
    private string root = "";
    private string package = "";
    private string[] packedBundles = [];
    private DevServers? servers;
    private UpdateClient? client;
    private string dataFolder = "";
    private long checkTimestamp;

    /// <summary>The player's frame cap: the planner and the scheduler move jobs on once a frame.</summary>
    [Params(60, 240)]
    public int FramesPerSecond { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string fixture = UpdateFixture.EnsureBuilt();
        string site = UpdateFixture.Site(fixture);
        root = Directory.CreateTempSubdirectory("kz-bench-update-run-").FullName;
        servers = DevServers.StartAsync(DevServerOptions.OnFreePorts(site) with { GateUrl = "127.0.0.1:1" }).GetAwaiter().GetResult();
        package = Path.Combine(root, "package");
        UpdateFixture.Copy(SampleBuild.PackageFolder(site), package);
        string channel = Path.Combine(package, "ChannelCfg.byte");
        JsonObject config = JsonNode.Parse(File.ReadAllText(channel))!.AsObject();
        config["VmsUrl"] = servers.VersionServer.GetLeftPart(UriPartial.Authority);
        File.WriteAllText(channel, config.ToJsonString());
        packedBundles = Directory.GetFiles(Path.Combine(SampleBuild.VersionsFolder(site), "101", "content", "bench"), "*", SearchOption.AllDirectories);
        if (packedBundles.Length != UpdateFixture.Bundles)
        {
            throw new InvalidOperationException($"The fixture holds {packedBundles.Length} packed bench bundles, not {UpdateFixture.Bundles}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (runs.Count > 0)
        {
            StageReport.Print(runs, packedBundles, UpdateFixture.Site(UpdateFixture.Folder), servers!, root);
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

    /// <summary>The limit: every packed bench bundle of the new version decoded to a file, three at a time.</summary>
    [Benchmark(Baseline = true)]
    public void DecodeLimit()
    {
        string output = Path.Combine(root, "decoded");
        Directory.CreateDirectory(output);
        Parallel.ForEach(packedBundles, new ParallelOptions { MaxDegreeOfParallelism = Decoders }, (file, _, index) =>
            LzmaAlone.DecompressFileLZMA(file, Path.Combine(output, index.ToString(System.Globalization.CultureInfo.InvariantCulture))));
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
