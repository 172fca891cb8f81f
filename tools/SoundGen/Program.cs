/*
 * Chooses which sound lists to make and drives them through synthesis and encoding. Run declares
 * the two folder options, and its action pairs each given folder with a Catalogue list. Make then
 * takes the sounds in order: it invokes the recipe, lets Encoder write the file through a
 * temporary folder, and prints the resulting size. The first caught failure ends the run with exit
 * code 1, and files finished before it stay in place.
 */
using System.CommandLine;
using System.Globalization;
using KZ.CommandLine;
using KZ.Engine.Audio;

namespace KZ.Tools.SoundGen;

/// <summary>
/// Makes the sample content's sounds (and the engine tests' tones) from tones and noise. Exit codes: 0 done,
/// 1 an encoder is missing or failed or a file could not be written, 2 bad arguments.
/// </summary>
public static class Program
{
    public const string Name = "KZ.SoundGen";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line and gives its exit code; every refusal and failure is one line on <paramref name="errors"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        Command program = CommandLineRules.Program(Name,
            "Makes the sample content's sounds and the engine tests' tones from synthesised tones and noise. "
            + "Needs lame (MP3) and sox (OGG Vorbis) on the PATH. Exit codes: 0 done, 1 an encoder is missing or failed or a file could not be written, 2 bad arguments.");
        Option<string> content = CommandLineRules.Value("--content", "DIR", "a folder",
            "write the sample sounds into the content folder DIR: music and battle effects under Assets/HotRes/Sounds, "
            + "the button sounds under package/Resources", ValueParsers.FullPath);
        Option<string> fixtures = CommandLineRules.Value("--fixtures", "DIR", "a folder", "write the engine tests' tones into DIR",
            ValueParsers.FullPath);
        program.Options.Add(content);
        program.Options.Add(fixtures);
        // Neither option is required alone, so this rule refuses a command line that has neither;
        // without it the action would get an empty job list and report success.
        program.Validators.Add(result =>
        {
            if (result.GetResult(content) is null && result.GetResult(fixtures) is null)
            {
                result.AddError("Nothing to make: give --content DIR, --fixtures DIR or both.");
            }
        });
        program.SetAction(parse =>
        {
            // With both options the content sounds come first, then the fixtures, and one scratch
            // folder serves both.
            var jobs = new List<(string Folder, IReadOnlyList<(string Name, Func<AudioSamples> Make)> Sounds)>();
            if (parse.GetValue(content) is { } contentFolder)
            {
                jobs.Add((contentFolder, Catalogue.Content));
            }

            if (parse.GetValue(fixtures) is { } fixturesFolder)
            {
                jobs.Add((fixturesFolder, Catalogue.Fixtures));
            }

            return Make(jobs, output, errors);
        });
        return CommandLineRules.Invoke(program, args, output, errors);
    }

    /// <summary>
    /// Invokes each recipe just before encoding, so the samples of the whole catalogue need not be
    /// in memory together.
    /// </summary>
    private static int Make(List<(string Folder, IReadOnlyList<(string Name, Func<AudioSamples> Make)> Sounds)> jobs, TextWriter output, TextWriter errors)
    {
        // The system picks a unique folder name with this prefix, so two runs at once do not
        // overwrite each other's WAV files.
        string scratch = Directory.CreateTempSubdirectory("kz-soundgen-").FullName;
        try
        {
            foreach ((string folder, IReadOnlyList<(string Name, Func<AudioSamples> Make)> sounds) in jobs)
            {
                foreach ((string name, Func<AudioSamples> make) in sounds)
                {
                    string path = Path.Combine(folder, name);
                    // Catalogue names can contain subfolders, so the parent is made for each
                    // sound, not once per job.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    Encoder.Write(make(), path, scratch);
                    // The size is read back from the encoded file, and the invariant culture keeps
                    // the decimal point the same on all machines: 1536 bytes prints as 1.5 KiB.
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path} ({new FileInfo(path).Length / 1024.0:F1} KiB)"));
                }
            }

            return ExitCodes.Success;
        }
        catch (Exception error) when (error is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{Name}: {error.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Failure;
        }
        finally
        {
            // Runs after success and failure alike, and must be recursive because the WAV files
            // are still inside.
            Directory.Delete(scratch, recursive: true);
        }
    }
}
