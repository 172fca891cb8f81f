namespace KZ.Launcher;

/// <summary>The launcher's command line.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; absent runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Where to record the sound mix as WAV; absent records nothing.</summary>
    public string? RecordAudioPath { get; init; }

    public string DataFolder { get; init; } = DefaultDataFolder();

    public string PackageFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");

    public const string Usage = """
        usage: KZ.Launcher [options]
          --headless          run without a window (simulated clock)
          --frames N          run N frames, then quit
          --screenshot FILE   save a PNG of the last frame (window only)
          --record-audio FILE record the sound mix to a WAV file
          --data DIR          persistent-data folder (default: the user's local app data, KZ)
          --package DIR       installed package folder (default: package/ beside the program)
          --help              show this text
        """;

    /// <summary>Reads the arguments; a bad one gives an error text instead of options.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                return i + 1 < args.Count ? args[++i] : null;
            }

            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    string? count = Value();
                    if (!int.TryParse(count, out int frames) || frames <= 0)
                    {
                        return (null, $"--frames needs a positive whole number, got '{count ?? "nothing"}'.");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    string? shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                    {
                        return (null, "--screenshot needs a file name.");
                    }

                    options = options with { ScreenshotPath = Path.GetFullPath(shot) };
                    break;
                case "--record-audio":
                    string? recording = Value();
                    if (string.IsNullOrWhiteSpace(recording))
                    {
                        return (null, "--record-audio needs a file name.");
                    }

                    options = options with { RecordAudioPath = Path.GetFullPath(recording) };
                    break;
                case "--data":
                    string? data = Value();
                    if (string.IsNullOrWhiteSpace(data))
                    {
                        return (null, "--data needs a folder.");
                    }

                    options = options with { DataFolder = Path.GetFullPath(data) };
                    break;
                case "--package":
                    string? package = Value();
                    if (string.IsNullOrWhiteSpace(package))
                    {
                        return (null, "--package needs a folder.");
                    }

                    options = options with { PackageFolder = Path.GetFullPath(package) };
                    break;
                case "--help" or "-h":
                    return (null, null);
                default:
                    return (null, $"Unknown option '{arg}'.");
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            return (null, "--screenshot needs the window; it cannot be combined with --headless.");
        }

        return (options, null);
    }

    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KZ");
}
