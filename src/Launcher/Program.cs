using KZ.Engine;
using KZ.Tools.DevServer.Sample;
using QuorinHot;
using QRFramework;

namespace KZ.Launcher;

public static class Program
{
    /// <summary>The package's first scene: the boot component and "InitCanvas" (Resources/Boot.scene).</summary>
    public const string FirstScene = "Boot";

    public const string LogFile = "Logs/KZ.log";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == NetProbe.Command)
        {
            return NetProbe.Run(args[1..], Console.Out, Console.Error);
        }

        (LaunchOptions? options, string? error) = LaunchOptions.Parse(args);
        if (options is null)
        {
            if (error is null)
            {
                Console.WriteLine(LaunchOptions.Usage);
                return 0;
            }

            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        try
        {
            return Run(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or KZ.Tools.ContentBuilder.UsageException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static async Task<int> Run(LaunchOptions options)
    {
        bool embedded = options.Servers == ServerMode.Embedded;
        if (options.PackageFolder is null || embedded)
        {
            BuildSample(options);
        }

        string package = options.PackageFolder ?? SampleBuild.PackageFolder(options.SampleFolder);
        await using SampleServers? servers = embedded ? await StartServers(package, options.SampleFolder) : null;

        var playerOptions = new PlayerOptions
        {
            StreamingAssetsFolder = package,
            PersistentDataFolder = options.DataFolder,
            RecordAudioPath = options.RecordAudioPath,
            RealTime = options.Headless,
        };
        EngineLog.EchoToConsole = true;
        var sdk = new DesktopSdkOptions { AccountName = options.AccountName };
        if (options.Headless)
        {
            using var headless = new HeadlessPlayer(playerOptions);
            using DesktopJavaSide headlessJava = DesktopJavaSide.Register(headless, sdk);
            Boot(headless, options.DataFolder);
            headless.RunFrames(options.Frames ?? int.MaxValue);
            return 0;
        }

        using var window = new WindowPlayer(playerOptions);
        using DesktopJavaSide windowJava = DesktopJavaSide.Register(window, sdk);
        Boot(window, options.DataFolder);
        window.Run(options.Frames ?? int.MaxValue, options.ScreenshotPath);
        return 0;
    }

    /// <summary>
    /// The first run builds the package and the published versions 1.0.0 and 1.0.1; later runs find them, and a
    /// run after the sample's content or code changed builds them anew. An install of the old build would take
    /// the new versions for the ones it has, so the default data folder, which only this program uses, starts
    /// over; a data folder given on the command line is left to its owner, with a word.
    /// </summary>
    private static void BuildSample(LaunchOptions options)
    {
        var build = new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, options.SampleFolder)
        {
            Log = Console.WriteLine,
        };
        if (SampleBuild.IsBuilt(build))
        {
            return;
        }

        bool rebuild = Directory.Exists(SampleBuild.PackageFolder(options.SampleFolder));
        Console.WriteLine(rebuild
            ? $"The sample's sources changed: building the sample package and versions {SampleBuild.PackageVersion} and {SampleBuild.UpdateVersion} anew into {options.SampleFolder}"
            : $"First run: building the sample package and versions {SampleBuild.PackageVersion} and {SampleBuild.UpdateVersion} into {options.SampleFolder}");
        if (!SampleBuild.EnsureBuilt(build) || !rebuild || !Directory.Exists(options.DataFolder))
        {
            return;
        }

        if (options.DataFolder == LaunchOptions.DefaultDataFolder())
        {
            Directory.Delete(options.DataFolder, recursive: true);
            Console.WriteLine($"Removed the install of the previous sample build in {options.DataFolder}: this start installs afresh.");
        }
        else
        {
            Console.WriteLine($"{options.DataFolder} may hold an install of the previous sample build; remove it for a fresh install of this one.");
        }
    }

    private static async Task<SampleServers?> StartServers(string package, string sampleFolder)
    {
        (Uri? vms, string? reason) = SampleServers.LoopbackVmsUrl(package);
        if (vms is null)
        {
            Console.WriteLine("Not starting the development servers: " + reason);
            return null;
        }

        SampleServers servers = await SampleServers.StartAsync(vms, sampleFolder, Console.WriteLine);
        Console.WriteLine(servers.Http.Describe());
        return servers;
    }

    /// <summary>The desktop wiring of a run, shared with the end-to-end tests: then the package's first scene opens.</summary>
    public static void Boot(Player player, string dataFolder)
    {
        Logger.OpenLogFile(Path.Combine(dataFolder, LogFile));
        PackageReader.Register();
        ComponentTypes.Register(typeof(Initial).Assembly);
        // The sound manager comes up with the game logic, after the boot: each press looks it up.
        UICommon.Backend = new EngineDialogBackend(static clip => AbstractManager<SoundManager>.Instance?.PlayOnce(clip, 1f));
        player.World.Scenes.Load(FirstScene);
    }
}
