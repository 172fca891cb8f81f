using KZ.CommandLine;
using KZ.Engine;
using KZ.Engine.Documents;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using QRFramework;
using QuorinHot;

namespace KZ.Client;

/// <summary>One run of the client: the player the options ask for, the desktop wiring, then the package's first scene.</summary>
public static class GameClient
{
    /// <summary>The package's first scene: the boot component and "InitCanvas" (Resources/Boot.scene).</summary>
    public const string FirstScene = "Boot";

    /// <summary>The account an automatic run signs in with when none is named.</summary>
    public const string AutoplayAccount = "autoplay";

    public const string LogFile = Logger.LogFolderName + "/KZ.log";

    /// <summary>The installed package of a shipped client: the folder "package" beside the program.</summary>
    public static string DefaultPackageFolder => Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>Runs until the window closes or the asked frames are done.</summary>
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var playerOptions = new PlayerOptions
        {
            StreamingAssetsFolder = options.PackageFolder ?? DefaultPackageFolder,
            PersistentDataFolder = options.DataFolder,
            RecordAudioPath = options.RecordAudioPath,
            RealTime = options.Headless,
        };
        EngineLog.EchoToConsole = true;
        // Nobody is there to fill in the sign-in panel of an automatic run.
        var sdk = new DesktopSdkOptions { AccountName = options.AccountName ?? (options.Autoplay ? AutoplayAccount : null) };
        if (options.Headless)
        {
            using var headless = new HeadlessPlayer(playerOptions);
            using DesktopJavaSide headlessJava = DesktopJavaSide.Register(headless, sdk);
            Ask(headless, options);
            Boot(headless, options.DataFolder);
            headless.RunFrames(options.Frames ?? int.MaxValue);
            return ExitCode(headless);
        }

        using var window = new WindowPlayer(playerOptions);
        using DesktopJavaSide windowJava = DesktopJavaSide.Register(window, sdk);
        Ask(window, options);
        Boot(window, options.DataFolder);
        window.Run(options.Frames ?? int.MaxValue, options.ScreenshotPath);
        return ExitCode(window);
    }

    /// <summary>0, or the data-error code with the reason on standard error when the game logic refused an input the command line named.</summary>
    private static int ExitCode(Player player)
    {
        if (player.World.Services.Get<PlayRequest>().RefusedInput is not { } reason)
        {
            return ExitCodes.Success;
        }

        Console.Error.WriteLine(reason);
        return ExitCodes.DataError;
    }

    /// <summary>Hands what the command line asks of the game logic to the run.</summary>
    private static void Ask(Player player, LaunchOptions options)
    {
        PlayRequest request = player.World.Services.Get<PlayRequest>();
        request.Autoplay = options.Autoplay;
        request.ReplayPath = options.ReplayPath;
        request.RecordReplayPath = options.RecordReplayPath;
        request.ShotsFolder = options.ShotsFolder;
    }

    /// <summary>The desktop wiring of a run, shared with the end-to-end tests: then the package's first scene opens.</summary>
    public static void Boot(Player player, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(player);
        Logger.OpenLogFile(Path.Combine(dataFolder, LogFile));
        PackageReader.Register();
        ComponentTypes.Register(typeof(Initial).Assembly);
        // The sound manager comes up with the game logic, after the boot: each press looks it up.
        UICommon.Backend = new EngineDialogBackend(static clip => AbstractManager<SoundManager>.Instance?.PlayOnce(clip, 1f));
        player.World.Scenes.Load(FirstScene);
    }
}
