using QuorinHot;

namespace KZ.Tools.ContentBuilder;

public static class Program
{
    private const string Usage = """
        usage: ContentBuilder COMMAND ARGUMENTS

          build CONTENT OUT --version V [--key-file F] [--code DIR] [--preset N]
                the installed package (OUT/package) and the server tree of version V (OUT/versions/V)
          publish CONTENT OUT --version V [--key-file F] [--code DIR] [--preset N]
                the server tree of a later version V with patches from the version published before it
          diff OLD NEW PATCH      write a BSDIFF40 patch that turns OLD into NEW
          patch OLD PATCH NEW     apply a BSDIFF40 patch
          pack IN OUT [--preset N]  LZMA-pack a file into the packed-file layout (preset 0-9, default 6)
          unpack IN OUT           unpack a packed file
          manifest FILE           print a manifest (full, packed full, or content-server list) as a table
          sign CODE [--key-file F] [--package DIR]
                sign the game code into CODE.sig; with --package also write the package's public key DIR/CodeKey

        The bundle key file defaults to keys/bundle.key beside the content folder (ignored by git); it is created on first use.
        The code signing key file defaults to keys/code.key in the current folder; it is created on first use.
        """;

    public static int Main(string[] args)
    {
        try
        {
            Run(args, Console.Out, Progress.ForConsole());
            return 0;
        }
        catch (UsageException error)
        {
            Console.Error.WriteLine("error: " + error.Message);
            return 2;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + error.Message);
            return 2;
        }
    }

    public static void Run(string[] args, TextWriter output, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.Write(Usage);
            return;
        }

        string[] allowed = args[0] switch
        {
            "build" or "publish" => ["--version", "--key-file", "--code", "--preset"],
            "pack" => ["--preset"],
            "sign" => ["--key-file", "--package"],
            _ => [],
        };
        Arguments arguments = Arguments.Parse(args[1..], allowed);
        switch (args[0])
        {
            case "build":
                ContentBuild.Build(BuildOptionsOf(arguments), progress);
                break;
            case "publish":
                ContentBuild.Publish(BuildOptionsOf(arguments), progress);
                break;
            case "diff":
                arguments.Expect(3, "diff OLD NEW PATCH");
                FileTools.Diff(arguments.Positional[0], arguments.Positional[1], arguments.Positional[2], progress);
                break;
            case "patch":
                arguments.Expect(3, "patch OLD PATCH NEW");
                FileTools.Patch(arguments.Positional[0], arguments.Positional[1], arguments.Positional[2], progress);
                break;
            case "pack":
                arguments.Expect(2, "pack IN OUT");
                FileTools.Pack(arguments.Positional[0], arguments.Positional[1], Preset(arguments), progress);
                break;
            case "unpack":
                arguments.Expect(2, "unpack IN OUT");
                FileTools.Unpack(arguments.Positional[0], arguments.Positional[1], progress);
                break;
            case "manifest":
                arguments.Expect(1, "manifest FILE");
                ManifestPrinter.Print(arguments.Positional[0], output);
                break;
            case "sign":
                Signing.CodeSigner.Run(arguments, progress);
                break;
            default:
                throw new UsageException($"unknown command \"{args[0]}\"; run without arguments for help.");
        }
    }

    private static BuildOptions BuildOptionsOf(Arguments arguments)
    {
        arguments.Expect(2, "build|publish CONTENT OUT --version V");
        string content = arguments.Positional[0];
        string version = arguments.Option("--version") ?? throw new UsageException("--version V is required.");
        string keyFile = arguments.Option("--key-file")
            ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "keys", "bundle.key");
        return new BuildOptions(content, arguments.Positional[1], version, keyFile, arguments.Option("--code"), Preset(arguments));
    }

    private static int Preset(Arguments arguments)
    {
        string? text = arguments.Option("--preset");
        if (text is null)
        {
            return LzmaAlone.DefaultPreset;
        }

        return int.TryParse(text, out int preset) && preset is >= 0 and <= 9
            ? preset
            : throw new UsageException($"--preset takes 0 to 9, not \"{text}\".");
    }
}
