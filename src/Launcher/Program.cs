using KZ.Engine;

namespace KZ.Launcher;

public static class Program
{
    public const string FirstScene = "Boot";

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
            return Run(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Run(LaunchOptions options)
    {
        Directory.CreateDirectory(options.PackageFolder);
        var playerOptions = new PlayerOptions
        {
            StreamingAssetsFolder = options.PackageFolder,
            PersistentDataFolder = options.DataFolder,
            RecordAudioPath = options.RecordAudioPath,
        };
        EngineLog.EchoToConsole = true;

        var sdk = new DesktopSdkOptions { AccountName = options.AccountName };
        if (options.Headless)
        {
            using var headless = new HeadlessPlayer(playerOptions);
            using DesktopJavaSide headlessJava = DesktopJavaSide.Register(headless, sdk);
            Open(headless);
            headless.RunFrames(options.Frames ?? int.MaxValue);
            return 0;
        }

        using var window = new WindowPlayer(playerOptions);
        using DesktopJavaSide windowJava = DesktopJavaSide.Register(window, sdk);
        Open(window);
        window.Run(options.Frames ?? int.MaxValue, options.ScreenshotPath);
        return 0;
    }

    private static void Open(Player player)
    {
        player.CodeScenes.Register(FirstScene, FirstSceneContent.Build);
        player.World.Scenes.Load(FirstScene);
    }
}
