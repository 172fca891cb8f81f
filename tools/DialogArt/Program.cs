/*
 * Turns a command line into two generated files, the dialogs' picture as PNG and its atlas text.
 * Run declares the arguments and hands an action to CommandLineRules.Invoke. That action builds
 * both files in memory, then passes the same bytes to Check, which compares them with the disk, or
 * to Write, which stores them. Drawing comes before that choice, so both modes judge or write
 * identical output. Results are printed to the output writer, differences and caught file errors
 * to the error writer.
 */
using System.CommandLine;
using KZ.CommandLine;
using KZ.Engine.Content;

namespace KZ.Tools.DialogArt;

/// <summary>
/// Paints the dialogs' atlas (picture and atlas document) into the package's Resources folder. Exit codes: 0 done
/// (or, with --check, the files are current), 1 the files differ (--check) or could not be written, 2 bad arguments.
/// </summary>
public static class Program
{
    public const string Name = "KZ.DialogArt";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line and gives its exit code; refusals and failures go to <paramref name="errors"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        Command program = CommandLineRules.Program(Name,
            "Paints the dialogs' atlas into the package's Resources folder. Exit codes: 0 done (with --check: the files are current), "
            + "1 the files differ (--check) or could not be written, 2 bad arguments.");
        Argument<string> resources = CommandLineRules.Positional("RESOURCES", "a folder",
            $"the content's Resources folder; writes {DialogSprites.Folder}/{DialogSprites.Name}.png and {DialogSprites.Folder}/{DialogSprites.Name}.atlas",
            ValueParsers.PositionalPath);
        Option<bool> check = CommandLineRules.Flag("--check", "write nothing; exit 1 when the files there differ from what would be written");
        program.Arguments.Add(resources);
        program.Options.Add(check);
        program.SetAction(parse =>
        {
            // Both files go in one subfolder of RESOURCES. The pairs built next keep each path
            // beside its bytes, so a further generated file needs just another entry here to be
            // both checked and written.
            string folder = Path.Combine(parse.GetValue(resources)!, DialogSprites.Folder);
            (string Path, byte[] Bytes)[] outputs =
            [
                (Path.Combine(folder, DialogSprites.Name + ".png"), Png.Encode(DialogSprites.Draw().ToTexture())),
                (Path.Combine(folder, DialogSprites.Name + ".atlas"), System.Text.Encoding.UTF8.GetBytes(DialogSprites.AtlasDocument())),
            ];
            try
            {
                return parse.GetValue(check) ? Check(outputs, errors) : Write(folder, outputs, output);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // A system message may span lines; joining them keeps the report on one line.
                // Exceptions other than the two file kinds caught here are not turned into an exit
                // code by this action.
                errors.WriteLine($"{Name}: {error.Message.ReplaceLineEndings(" ")}");
                return ExitCodes.Failure;
            }
        });
        return CommandLineRules.Invoke(program, args, output, errors);
    }

    private static int Check((string Path, byte[] Bytes)[] outputs, TextWriter errors)
    {
        // Counts instead of returning at the first difference, so one run names both files when
        // both are out of date.
        int stale = 0;
        foreach ((string path, byte[] bytes) in outputs)
        {
            // The existence test comes first because reading a missing file would throw; a missing
            // file thus counts as stale. SequenceEqual also compares lengths, so a truncated file
            // differs too.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                errors.WriteLine($"{path} differs from what the generator makes; run it without --check.");
                stale++;
            }
        }

        return stale == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    private static int Write(string folder, (string Path, byte[] Bytes)[] outputs, TextWriter output)
    {
        // Creates missing parent folders as well and does nothing when the folder exists;
        // WriteAllBytes would fail without it.
        Directory.CreateDirectory(folder);
        foreach ((string path, byte[] bytes) in outputs)
        {
            File.WriteAllBytes(path, bytes);
            output.WriteLine($"{path} ({bytes.Length} bytes)");
        }

        return ExitCodes.Success;
    }
}
