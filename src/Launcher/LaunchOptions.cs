/*
 * Turns command-line arguments into an immutable set of launch settings. Parse starts from the
 * defaults and replaces the record with a changed copy for each option it accepts, so a repeated
 * option keeps its last value. It stops at the first argument it cannot take. The result has three
 * shapes a caller must tell apart: options alone on success, an error alone on bad input, and
 * neither when help was asked for.
 */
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

    /// <summary>The desktop sign-in's account; absent shows the sign-in panel to a new player.</summary>
    public string? AccountName { get; init; }

    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>The installed package; absent takes the sample's, built on first run.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Where the first-run build puts the sample package and its published versions.</summary>
    public string SampleFolder { get; init; } = DefaultSampleFolder();

    public ServerMode Servers { get; init; } = ServerMode.Embedded;

    public const string Usage = """
        usage: KZ.Launcher [options]
               KZ.Launcher net-probe --host H --port P ...   (check a game server; net-probe --help)
          --headless          run without a window (paced in real time)
          --frames N          run N frames, then quit
          --screenshot FILE   save a PNG of the last frame (window only)
          --record-audio FILE record the sound mix to a WAV file
          --data DIR          persistent-data folder (default: the user's local app data, KZ)
          --package DIR       installed package folder (default: the sample's, built on first run)
          --sample DIR        where the first run builds the sample package and versions 1.0.0 and 1.0.1
                              (default: the user's local app data, KZ-sample)
          --servers MODE      embedded (default): run the development servers in-process on the
                              package's addresses; external: leave them to someone else
          --account NAME      sign in as NAME without the sign-in panel
          --help              show this text
        """;

    /// <summary>Reads the arguments; a bad one gives an error text instead of options.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // An argument that starts with two dashes is not taken as a value, so "--data
            // --headless" reports a missing folder instead of using "--headless" as one. A single
            // dash passes: "--frames -5" gets its value here and is refused by the range check
            // below.
            string? value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
            string? valueName = ValueName(arg);
            // Checked once here for the options that ValueName knows, which is why the cases below
            // can use the value without a null test. A new option that takes a value needs an
            // entry there too.
            if (valueName is not null && string.IsNullOrWhiteSpace(value))
            {
                return (null, $"{arg} needs {valueName}.");
            }

            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    // Skips the step past a value at the loop's end; with break, the argument
                    // after this flag would be swallowed.
                    continue;
                case "--help" or "-h":
                    // Arguments after this one are not looked at, but an earlier bad one has
                    // already returned its error.
                    return (null, null);
                case "--frames":
                    if (!int.TryParse(value, out int frames) || frames <= 0)
                    {
                        return (null, $"--frames needs a positive whole number, got '{value}'.");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    // Made absolute against the current directory at parse time, so a later change
                    // of directory does not move the file.
                    options = options with { ScreenshotPath = Path.GetFullPath(value!) };
                    break;
                case "--record-audio":
                    options = options with { RecordAudioPath = Path.GetFullPath(value!) };
                    break;
                case "--data":
                    options = options with { DataFolder = Path.GetFullPath(value!) };
                    break;
                case "--package":
                    options = options with { PackageFolder = Path.GetFullPath(value!) };
                    break;
                case "--sample":
                    options = options with { SampleFolder = Path.GetFullPath(value!) };
                    break;
                case "--servers":
                    // Matching is exact, so "External" falls to null and gives the error.
                    ServerMode? mode = value switch { "embedded" => ServerMode.Embedded, "external" => ServerMode.External, _ => null };
                    if (mode is null)
                    {
                        return (null, $"--servers needs embedded or external, got '{value}'.");
                    }

                    options = options with { Servers = mode.Value };
                    break;
                case "--account":
                    options = options with { AccountName = value };
                    break;
                default:
                    return (null, $"Unknown option '{arg}'.");
            }

            // Steps over the value just used; without this the next round would read it as an
            // option and reject it.
            i++;
        }

        // Tested after the loop so that the two options conflict in either order.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            return (null, "--screenshot needs the window; it cannot be combined with --headless.");
        }

        return (options, null);
    }

    /// <summary>What an option's value is, for the message when it is missing; none for options without one.</summary>
    private static string? ValueName(string option) => option switch
    {
        "--frames" => "a positive whole number",
        "--screenshot" or "--record-audio" => "a file name",
        "--data" or "--package" or "--sample" => "a folder",
        "--servers" => "embedded or external",
        "--account" => "a name",
        _ => null,
    };

    /// <summary>
    /// The Create option makes the local application data folder itself when it is missing; the
    /// KZ-sample folder under it is only named here, not made.
    /// </summary>
    private static string DefaultSampleFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KZ-sample");

    internal static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KZ");
}
