/*
 * Defines the builder's verbs with System.CommandLine and hands each parsed command line to the
 * class that does the work. Invoke and Run both build a new command tree through Create; Invoke
 * turns failures into an exit code, while Run lets exceptions reach its caller. BuildVerb makes
 * the two verbs that take BuildOptions, and FileVerb makes those that take a fixed list of paths.
 * Option objects are captured by the actions that read them, so the instance added to a verb must
 * be the one its action looks up.
 */
using System.CommandLine;
using KZ.CommandLine;
using KZ.Tools.ContentBuilder.Tables;
using QuorinHot;

namespace KZ.Tools.ContentBuilder;

/// <summary>
/// The content builder's command line. Exit codes: 0 done, 1 a file could not be read or written, 2 bad
/// arguments, 65 a damaged or malformed input file (named in the one-line message).
/// </summary>
public static class Program
{
    public const string Name = "KZ.ContentBuilder";

    /// <summary>
    /// Progress goes to standard error and results to standard output, so a redirected table or
    /// JSON dump is not mixed with step lines.
    /// </summary>
    public static int Main(string[] args) => Invoke(args, Console.Out, Console.Error, Progress.ForConsole());

    /// <summary>Runs one command line and gives its exit code; every refusal is one line on <paramref name="errors"/>.</summary>
    public static int Invoke(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Progress progress)
    {
        // Checked before the try because the catch block writes to it; output and progress are
        // checked in Create, whose ArgumentNullException passes the filter below.
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            return CommandLineRules.Invoke(Create(output, progress), WithHelp(args), output, errors);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A status line may still be open on the terminal; ending it first makes the message
            // start on a line of its own.
            progress.EndLine();
            // Exception messages can span several lines, so line endings become spaces to keep the
            // refusal on one line.
            errors.WriteLine($"{Name}: {error.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Failure;
        }
    }

    /// <summary>Runs one command line inside the caller's process; a refusal is thrown (<see cref="UsageException"/>, <see cref="DataFileException"/>).</summary>
    public static void Run(string[] args, TextWriter output, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(args);
        CommandLineRules.Run(Create(output, progress), WithHelp(args), output);
    }

    // The builder without a command, or with "help", has always printed its help.
    private static IReadOnlyList<string> WithHelp(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Only a lone "help" is replaced. With further words, as in "help build", the arguments go
        // to the parser unchanged.
        return args.Count == 0 || args is ["help"] ? ["--help"] : args;
    }

    /// <summary>
    /// Builds the whole tree but does no work yet: the actions run after parsing, which is why an
    /// option may be added to its verb after the lambda that reads it has been created.
    /// </summary>
    private static Command Create(TextWriter output, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(progress);
        Command program = CommandLineRules.Program(Name,
            "Turns a content folder into the installed package and the content server's trees, and carries the single-file tools. "
            + "The bundle key file defaults to keys/bundle.key beside the content folder (ignored by git); the code signing key file to "
            + "keys/code.key in the current folder; each is created on first use. Exit codes: 0 done, 1 a file could not be read or "
            + "written, 2 bad arguments, 65 a damaged input file.");
        program.Subcommands.Add(BuildVerb("build",
            "the installed package (OUT/package) and the server tree of version V (OUT/versions/V)", ContentBuild.Build, progress));
        program.Subcommands.Add(BuildVerb("publish",
            "the server tree of a later version V with patches from the versions published before it", ContentBuild.Publish, progress));
        program.Subcommands.Add(FileVerb("diff", "write a BSDIFF40 patch that turns OLD into NEW", [("OLD", "the file as it was"), ("NEW", "the file as it is now"), ("PATCH", "the patch to write")],
            files => FileTools.Diff(files[0], files[1], files[2], progress)));
        // patch and unpack each get their own limit option, and each action reads the instance
        // attached to its own verb.
        Option<long> patchLimit = MaxOutput();
        Command patch = FileVerb("patch", "apply a BSDIFF40 patch", [("OLD", "the file to patch"), ("PATCH", "the patch"), ("NEW", "the patched file to write")],
            (files, parse) => FileTools.Patch(files[0], files[1], files[2], progress, MaxOutputOf(parse, patchLimit)));
        patch.Options.Add(patchLimit);
        program.Subcommands.Add(patch);

        Option<int> preset = Preset();
        Command pack = FileVerb("pack", "LZMA-pack a file into the packed-file layout", [("IN", "the file to pack"), ("OUT", "the packed file to write")],
            (files, parse) => FileTools.Pack(files[0], files[1], PresetOf(parse, preset), progress));
        pack.Options.Add(preset);
        program.Subcommands.Add(pack);
        Option<long> unpackLimit = MaxOutput();
        Command unpack = FileVerb("unpack", "unpack a packed file", [("IN", "the packed file"), ("OUT", "the file to write")],
            (files, parse) => FileTools.Unpack(files[0], files[1], progress, MaxOutputOf(parse, unpackLimit)));
        unpack.Options.Add(unpackLimit);
        program.Subcommands.Add(unpack);
        // The manifest verb writes its table to output, as table-dump does with its rows, while
        // the other file verbs are handed progress instead.
        program.Subcommands.Add(FileVerb("manifest", "print a manifest (full, packed full, or content-server list) as a table", [("FILE", "the manifest")],
            files => ManifestPrinter.Print(files[0], output)));

        Option<string> keyFile = KeyFile();
        Option<string> package = CommandLineRules.Value("--package", "DIR", "a folder", "also write the package's public key DIR/CodeKey",
            ValueParsers.Text);
        // Without --key-file the signer gets null and falls back to its own default, keys/code.key
        // in the current folder. Without --package it also gets null and writes no public key.
        Command sign = FileVerb("sign", "sign the game code into CODE.sig", [("CODE", "the game code (ZEZozAve.dll)")],
            (files, parse) => Signing.CodeSigner.Run(files[0], parse.GetValue(keyFile), parse.GetValue(package), progress));
        sign.Options.Add(keyFile);
        sign.Options.Add(package);
        program.Subcommands.Add(sign);

        program.Subcommands.Add(FileVerb("tables",
            $"turn sheets (NAME.csv: a header row of field names, repeated values separated by \"{SheetReader.ListSeparator}\", UTF-8) into table files OUT/NAME.bytes; "
            + "a bad sheet is refused naming its file, line and column, and nothing is written",
            [("SHEETS", "a folder of .csv sheets, or one sheet"), ("OUT", "the folder of the table files (a bundle's asset folder)")],
            files => TableBuild.Run(files[0], files[1], progress)));
        Option<string> type = CommandLineRules.Value("--type", "NAME", "a table name (" + string.Join(", ", TableTypes.SheetNames) + ")",
            "the table's sheet (Example) or message (Excel_Example) name", ValueParsers.Text);
        Command dump = FileVerb("table-dump", "print every row of a table file as one line of JSON, default values included", [("FILE", "the table file")],
            (files, parse) => TableDump.Run(parse.GetValue(type)!, files[0], output));
        dump.Options.Add(type);
        // The action reads --type with a null-forgiving operator and relies on this check to
        // refuse a command line without it. The check works as long as the option has no default
        // value, since a default would give it a result even when it is not typed.
        dump.Validators.Add(result =>
        {
            if (result.GetResult(type) is null)
            {
                result.AddError("--type NAME is required.");
            }
        });
        program.Subcommands.Add(dump);
        return program;
    }

    /// <summary>
    /// Shared by build and publish, which differ in the delegate they run and in --patch-from. The
    /// action gathers the parsed values into one BuildOptions and passes it to run; success is
    /// returned only if run does not throw.
    /// </summary>
    private static Command BuildVerb(string name, string description, Action<BuildOptions, Progress> run, Progress progress)
    {
        Argument<string> content = CommandLineRules.Positional("CONTENT", "the content folder");
        Argument<string> output = CommandLineRules.Positional("OUT", "holds package/ and versions/");
        Option<string> version = CommandLineRules.Value("--version", "V", "a version such as 1.0.1", "the version to build", ValueParsers.Text);
        Option<string> keyFile = KeyFile();
        Option<string> code = CommandLineRules.Value("--code", "DIR", "a folder", "where ZEZozAve.dll (and its .pdb) are taken from", ValueParsers.Text);
        Option<int> preset = Preset();
        Option<int> jobs = CommandLineRules.Value("--jobs", "N", "a number of workers from 1 to 1024",
            $"bundles packed and diffed at once (default {Environment.ProcessorCount}, the cores; fewer diffs when memory is short); the output is the same for any N",
            ValueParsers.Integer(1, 1024));
        Option<int> patchFrom = CommandLineRules.Value("--patch-from", "N", "a number of versions from 1 to 100",
            "patch from the N versions published before this one, newest first (default 1)", ValueParsers.Integer(1, 100));
        var verb = new Command(name, description) { content, output, version, keyFile, code, preset, jobs };
        // For build the option stays off the verb, so typing it there is a usage error. The action
        // below then finds no result for it and leaves PatchFrom alone.
        if (name == "publish")
        {
            verb.Options.Add(patchFrom);
        }

        verb.Validators.Add(result =>
        {
            if (result.GetResult(version) is null)
            {
                result.AddError("--version V is required.");
            }
        });
        verb.SetAction(parse =>
        {
            string folder = parse.GetValue(content)!;
            // The full path is taken first because a bare relative name has no parent folder in
            // its text. With the current folder /work and CONTENT given as assets, the default key
            // is /work/keys/bundle.key.
            string key = parse.GetValue(keyFile) ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder))!, "keys", "bundle.key");
            var options = new BuildOptions(folder, parse.GetValue(output)!, parse.GetValue(version)!, key, parse.GetValue(code), PresetOf(parse, preset));
            // An int option that was not given reads as 0, so Jobs, and PatchFrom below, are
            // replaced only when a result exists; otherwise the values BuildOptions starts with
            // stay in force.
            if (parse.GetResult(jobs) is not null)
            {
                options = options with { Jobs = parse.GetValue(jobs) };
            }

            if (parse.GetResult(patchFrom) is not null)
            {
                options = options with { PatchFrom = parse.GetValue(patchFrom) };
            }

            run(options, progress);
            return ExitCodes.Success;
        });
        return verb;
    }

    /// <summary>
    /// For verbs without options of their own. The number of lambda parameters selects the
    /// overload: one for paths only, two when the parse result is needed as well.
    /// </summary>
    private static Command FileVerb(string name, string description, (string Name, string Description)[] files, Action<string[]> run) =>
        FileVerb(name, description, files, (values, _) => run(values));

    /// <summary>
    /// The files array fixes both the order on the command line and the order of the strings given
    /// to run: for diff, files[0] is OLD, files[1] is NEW and files[2] is PATCH. Changing the order
    /// here means changing the indexes in the verb's lambda.
    /// </summary>
    private static Command FileVerb(string name, string description, (string Name, string Description)[] files, Action<string[], ParseResult> run)
    {
        var verb = new Command(name, description);
        var arguments = new Argument<string>[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            arguments[i] = CommandLineRules.Positional(files[i].Name, files[i].Description);
            verb.Arguments.Add(arguments[i]);
        }

        verb.SetAction(parse =>
        {
            run(Array.ConvertAll(arguments, argument => parse.GetValue(argument)!), parse);
            return ExitCodes.Success;
        });
        return verb;
    }

    /// <summary>
    /// Carries no default, because the verbs fall back to different places: build and publish to
    /// bundle.key near the content folder, sign to the signer's own path.
    /// </summary>
    private static Option<string> KeyFile() =>
        CommandLineRules.Value("--key-file", "F", "a file name", "the key file (created on first use)", ValueParsers.Text);

    private static Option<int> Preset() =>
        CommandLineRules.Value("--preset", "N", "an LZMA preset from 0 to 9", $"LZMA preset 0-9 (default {LzmaAlone.DefaultPreset})", ValueParsers.Integer(0, 9));

    /// <summary>
    /// The shift by 30 turns bytes into whole binary gigabytes for the help text, so 4294967296
    /// would be shown as 4G; a remainder is dropped.
    /// </summary>
    private static Option<long> MaxOutput() =>
        CommandLineRules.Value<long>("--max-output", "BYTES", "a positive number of bytes, optionally with K, M or G",
            $"refuse an input that states a larger output (default {FileTools.DefaultMaxOutput >> 30}G)", FileTools.ParseByteCount);

    /// <summary>
    /// A missing option would read as 0 bytes, so the default limit is chosen by the absence of a
    /// result and not by the value.
    /// </summary>
    private static long MaxOutputOf(ParseResult parse, Option<long> limit) =>
        parse.GetResult(limit) is null ? FileTools.DefaultMaxOutput : parse.GetValue(limit);

    /// <summary>
    /// Preset 0 is a valid choice, so 0 cannot stand for "not given". With --preset 0 the result
    /// exists and 0 is used; without the option the default preset is.
    /// </summary>
    private static int PresetOf(ParseResult parse, Option<int> preset) =>
        parse.GetResult(preset) is null ? LzmaAlone.DefaultPreset : parse.GetValue(preset);
}
