/*
 * Runs the sample client against local servers for a set time, breaks its game link at intervals
 * and writes one CSV row of measurements per sample. Main reads the arguments and owns the
 * temporary folder. Run starts the game server, the relay in front of it and the dev servers,
 * whose gate address is the relay. Soak boots the player, waits for the hall, then alternates
 * short bursts of frames with the cuts and samples that have come due. Teardown goes the other
 * way: player, dev servers, relay, game server, folder. Logged errors are counted and printed but
 * do not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using KZ.Engine;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Engine.UI;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Game;
using KZ.Tools.DevServer.Sample;

namespace KZ.Soak;

/// <summary>
/// A long run of the sample in the headless player at 60 frames a second of wall time: a fresh install updates
/// from 1.0.0 to 1.0.1, reaches the hall and stays there while the game link is cut at a steady pace, so the
/// hall resumes or reconnects again and again. Every sample line gives memory, handles, threads and frame
/// work time, so a leak shows as a slope between the first and the last minutes.
/// </summary>
public static class Program
{
    /// <summary>
    /// Has to match the start of the hall's label exactly. If that text changes, LinkState returns
    /// an empty string and each sample counts as offline.
    /// </summary>
    private const string StatePrefix = "网络: ";

    public static int Main(string[] args)
    {
        // The run length is in minutes, the two intervals below in seconds.
        double minutes = Number(args, "--minutes", 30);
        double cutEvery = Number(args, "--cut-every", 40);
        double sampleEvery = Number(args, "--sample-every", 10);
        string output = Text(args, "--out", Path.Combine(Environment.CurrentDirectory, "soak.csv"));
        // Made after the arguments are read, so a number that does not parse throws before there
        // is a folder to remove.
        string work = Directory.CreateTempSubdirectory("kz-soak-").FullName;
        try
        {
            return Run(minutes, cutEvery, sampleEvery, output, work);
        }
        finally
        {
            // By now Run has disposed the player and the servers that worked in this folder, even
            // when it threw.
            Directory.Delete(work, recursive: true);
        }
    }

    private static int Run(double minutes, double cutEvery, double sampleEvery, string output, string work)
    {
        string sample = Path.Combine(work, "sample");
        SampleBuild.EnsureBuilt(new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, sample));
        // Port 0 leaves the choice to the system, so the relay below can read game.Port only after
        // Start.
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        using var relay = new CuttingRelay(game.Port);
        // The gate is the relay's port, not the game server's: the client's link has to pass
        // through the relay for Cut to break it.
        DevServerOptions options = DevServerOptions.OnFreePorts(sample) with { GateUrl = "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture) };
        DevServers servers = DevServers.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            // The package comes after the servers because its configuration names the version
            // server's address, with a port not known earlier.
            string package = PackageFor(work, SampleBuild.PackageFolder(sample), servers.VersionServer);
            return Soak(package, Path.Combine(work, "data"), relay, minutes, cutEvery, sampleEvery, output);
        }
        finally
        {
            // AsTask is needed because a ValueTask may not be blocked on before it has completed.
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Soak(string package, string data, CuttingRelay relay, double minutes, double cutEvery, double sampleEvery, string output)
    {
        using var player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = package,
            PersistentDataFolder = data,
            RealTime = true,
            FramesPerSecond = 60,
        });
        int errors = 0;
        string lastError = "";
        // Subscribed before the boot, so errors of the install and update count too. Interlocked
        // here and the volatile read below keep the count right if a message is logged from
        // another thread.
        EngineLog.MessageLogged += (kind, message) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                Interlocked.Increment(ref errors);
                lastError = message;
            }
        };
        bool inHall = false;
        // The |= latches: once the hall has loaded, a later scene does not set this back to false.
        player.World.Scenes.SceneLoaded += scene => inHall |= scene.Name == "HallScene";
        // Room for 65,536 frames, about 18 minutes at 60 a second. Frames beyond that in one
        // window are not recorded, so the sample interval must stay below it; the default 10 s
        // needs about 600.
        var frames = new FrameTimer(64 * 1024);
        player.World.AddFrameHook(frames);
        using DesktopJavaSide side = DesktopJavaSide.Register(player, new DesktopSdkOptions { AccountName = "soak", WelcomeSeconds = 0 });
        KZ.Launcher.Program.Boot(player, data);

        var clock = Stopwatch.StartNew();
        if (!player.RunUntilWithinSeconds(() => inHall, 180))
        {
            Console.Error.WriteLine("soak: the hall was not reached in 180 s; last error: " + lastError);
            return 1;
        }

        // Cuts, samples and the end are all counted from here, so the time spent on installing and
        // updating does not shorten the run.
        double hallAt = clock.Elapsed.TotalSeconds;
        using var csv = new StreamWriter(output, append: false, Encoding.UTF8);
        csv.WriteLine("seconds,managed_after_gc_mb,working_set_mb,handles,threads,frames,frame_p50_ms,frame_p99_ms,frame_max_ms,cuts,link_accepts,online,errors,state");
        Console.WriteLine($"soak: hall after {hallAt:F1} s; running {minutes} min, cutting the game link every {cutEvery} s");
        // Throws away the frames of the boot and update, which would otherwise distort the first
        // row.
        frames.TakeWindow();
        double end = hallAt + minutes * 60;
        double nextCut = hallAt + cutEvery;
        // The first sample is due at once and serves as the baseline row; the first cut waits a
        // full interval.
        double nextSample = hallAt;
        int cuts = 0;
        int onlineSamples = 0;
        int samples = 0;
        string state = "";
        using Process self = Process.GetCurrentProcess();
        while (clock.Elapsed.TotalSeconds < end && !player.World.QuitRequested)
        {
            // 30 frames are about half a second, which is how late a cut or a sample can normally
            // be.
            player.RunFrames(30);
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextCut)
            {
                relay.Cut();
                cuts++;
                // Steps from the due time, not from now, so lateness does not add up: with 40 s
                // the cuts stay due at 40, 80 and 120 s after the hall.
                nextCut += cutEvery;
            }

            if (now >= nextSample)
            {
                // No frame runs between a cut and a sample due in the same pass. With the defaults
                // the sample at 40 s already counts the first cut but still reads the label as the
                // last frame before it left it.
                state = LinkState();
                bool online = state.EndsWith("已连接", StringComparison.Ordinal) || state.EndsWith("已重连", StringComparison.Ordinal);
                onlineSamples += online ? 1 : 0;
                samples++;
                // Process caches its figures; without Refresh, memory and threads would repeat the
                // first reading.
                self.Refresh();
                var (p50, p99, max, count) = frames.TakeWindow();
                // The values must keep the order of the header's columns. The forced collection
                // leaves only reachable memory in the managed figure, and as it runs between
                // frames, its pause is not in the frame times.
                csv.WriteLine(string.Join(',',
                    F(now - hallAt), F(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0), F(self.WorkingSet64 / 1048576.0), Handles(self).ToString(CultureInfo.InvariantCulture),
                    self.Threads.Count.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), F(p50), F(p99), F(max),
                    cuts.ToString(CultureInfo.InvariantCulture), relay.Accepted.ToString(CultureInfo.InvariantCulture), online ? "1" : "0",
                    Volatile.Read(ref errors).ToString(CultureInfo.InvariantCulture), state.Replace(StatePrefix, "", StringComparison.Ordinal)));
                // Flushed row by row, so a run that is stopped early keeps its samples.
                csv.Flush();
                nextSample += sampleEvery;
            }
        }

        Console.WriteLine($"soak: {samples} samples, online in {onlineSamples}, {cuts} cuts, {relay.Accepted} link connections, {errors} errors; last state {state}");
        if (errors > 0)
        {
            Console.WriteLine("soak: last error: " + lastError);
        }

        return 0;
    }

    /// <summary>The hall's network line, found by its prefix among the labels on screen.</summary>
    private static string LinkState()
    {
        foreach (Label label in SceneObject.FindComponents<Label>())
        {
            if (label.Text.StartsWith(StatePrefix, StringComparison.Ordinal))
            {
                return label.Text;
            }
        }

        return "";
    }

    /// <summary>Open descriptors from /proc where there is one (the runtime's count is not kept on every system).</summary>
    private static int Handles(Process self) =>
        Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : self.HandleCount;

    /// <summary>
    /// Copies the built package and points the copy at this run's version server, leaving the build
    /// itself unchanged. The target must be new, as File.Copy refuses to overwrite.
    /// </summary>
    private static string PackageFor(string parent, string source, Uri vmsUrl)
    {
        string package = Path.Combine(parent, "package");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(package, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        string channel = Path.Combine(package, "ChannelCfg.byte");
        JsonObject config = JsonNode.Parse(File.ReadAllText(channel))!.AsObject();
        // Keeps scheme, host and port and drops any path. The other settings are written back as
        // they were read.
        config["VmsUrl"] = vmsUrl.GetLeftPart(UriPartial.Authority);
        File.WriteAllText(channel, config.ToJsonString());
        return package;
    }

    /// <summary>
    /// The invariant culture matters here: a decimal comma would split one CSV field into two.
    /// </summary>
    private static string F(double value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the argument after the first occurrence of the name. A missing name, or one that ends
    /// the line, gives the fallback; text that is not a number throws.
    /// </summary>
    private static double Number(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string Text(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : fallback;
    }
}
