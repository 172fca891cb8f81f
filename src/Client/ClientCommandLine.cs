/*
 * Declares the options of a client run, checks how they combine and turns a parsed line into
 * LaunchOptions. The constructor puts the options, a validator for their combinations and the
 * net-probe verb on Root. The program then sets Root's action, which calls Read with the parse
 * result. Each option object is also the key by which Read finds its value, so the objects
 * registered on Root must be the ones held in the fields.
 */
using System.CommandLine;
using KZ.CommandLine;

namespace KZ.Client;

/// <summary>
/// The client's command line: the options of a run and the <c>net-probe</c> verb. The launcher takes the same
/// command line and adds its own options, so a client option means the same in both programs.
/// </summary>
public sealed class ClientCommandLine
{
    private readonly Option<bool> headless = CommandLineRules.Flag("--headless", "run without a window (paced in real time)");
    /// <summary>
    /// Zero is refused. Absent becomes null in Read, which GameClient.Run turns into int.MaxValue
    /// frames.
    /// </summary>
    private readonly Option<int> frames = CommandLineRules.Value("--frames", "N", "a positive whole number", "run N frames, then quit",
        ValueParsers.Integer(1, int.MaxValue));
    /// <summary>
    /// Only the window player is handed this path, hence the check against --headless below.
    /// </summary>
    private readonly Option<string> screenshot = CommandLineRules.Value("--screenshot", "FILE", "a file name", "save a PNG of the last frame (window only)",
        ValueParsers.FullPath);
    /// <summary>
    /// Works with and without a window, since the path goes into the PlayerOptions both players
    /// share.
    /// </summary>
    private readonly Option<string> recordAudio = CommandLineRules.Value("--record-audio", "FILE", "a file name", "record the sound mix to a WAV file",
        ValueParsers.FullPath);
    private readonly Option<string> data = CommandLineRules.Value("--data", "DIR", "a folder",
        "persistent-data folder (default: the user's local app data, KZ)", ValueParsers.FullPath);
    private readonly Option<bool> autoplay = CommandLineRules.Flag("--autoplay",
        "play from the hall through one battle on its own and back, print the result line, then quit");
    /// <summary>
    /// Read switches autoplay on when this is given, so --autoplay need not be typed as well.
    /// </summary>
    private readonly Option<string> replay = CommandLineRules.Value("--replay", "FILE", "a file name",
        "play the recorded battle in FILE again (with --autoplay's flow)", ValueParsers.FullPath);
    private readonly Option<string> recordReplay = CommandLineRules.Value("--record-replay", "FILE", "a file name",
        "write the battle played as a replay to FILE", ValueParsers.FullPath);
    private readonly Option<string> shots = CommandLineRules.Value("--shots", "DIR", "a folder",
        "save pictures of the automatic run's moments (the hall's battle button, the result panel) into DIR (window only)", ValueParsers.FullPath);
    /// <summary>
    /// Set in the constructor because its help text differs from program to program.
    /// </summary>
    private readonly Option<string> package;
    /// <summary>
    /// When absent, an automatic run signs in under GameClient.AutoplayAccount instead.
    /// </summary>
    private readonly Option<string> account = CommandLineRules.Value("--account", "NAME", "a name", "sign in as NAME without the sign-in panel",
        ValueParsers.Text);

    /// <param name="program">The program's name, as messages and the help text show it.</param>
    /// <param name="description">What the program is, for its help text.</param>
    /// <param name="packageHelp">What <c>--package</c> defaults to in this program.</param>
    public ClientCommandLine(string program, string description, string packageHelp)
    {
        package = CommandLineRules.Value("--package", "DIR", "a folder", "installed package folder " + packageHelp, ValueParsers.FullPath);
        Root = CommandLineRules.Program(program, description);
        // A new option belongs both in this list and in Read: left out here it is unknown on the
        // command line, left out there its value is dropped.
        foreach (Option option in new Option[] { headless, frames, screenshot, recordAudio, data, package, account, autoplay, replay, recordReplay, shots })
        {
            Root.Options.Add(option);
        }

        // Errors added here count as parse errors, so CommandLineRules.Invoke reports the first
        // one as a usage error and the run never starts.
        Root.Validators.Add(result =>
        {
            if (result.GetResult(headless) is not null && result.GetResult(screenshot) is not null)
            {
                result.AddError("--screenshot needs the window; it cannot be combined with --headless.");
            }

            if (result.GetResult(headless) is not null && result.GetResult(shots) is not null)
            {
                result.AddError("--shots needs the window; it cannot be combined with --headless.");
            }

            // The file must exist before anything starts, and it may not be the recording's
            // target, which would overwrite the battle being read. Without --record-replay the
            // other side is null and the comparison cannot match.
            if (result.GetValue(replay) is { } replayed)
            {
                if (!File.Exists(replayed))
                {
                    result.AddError("--replay: there is no file " + replayed + ".");
                }
                else if (replayed == result.GetValue(recordReplay))
                {
                    result.AddError("--record-replay cannot write the file --replay reads.");
                }
            }
        });
        Root.Subcommands.Add(NetProbe.CreateCommand());
    }

    /// <summary>The program's command; its own action (the run) is set by the program.</summary>
    public Command Root { get; }

    /// <summary>The run's options from a command line without errors.</summary>
    public LaunchOptions Read(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        // An absent int reads as 0, so Frames tests for the option's presence first to keep "not
        // given" as null. PackageFolder may stay null, for the program to fill in, whereas
        // DataFolder gets its default here.
        return new LaunchOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetResult(frames) is null ? null : parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            RecordAudioPath = parse.GetValue(recordAudio),
            AccountName = parse.GetValue(account),
            DataFolder = parse.GetValue(data) ?? LaunchOptions.DefaultDataFolder(),
            PackageFolder = parse.GetValue(package),
            Autoplay = parse.GetValue(autoplay) || parse.GetResult(replay) is not null,
            ReplayPath = parse.GetValue(replay),
            RecordReplayPath = parse.GetValue(recordReplay),
            ShotsFolder = parse.GetValue(shots),
        };
    }
}
