using KZ.CommandLine;

namespace KZ.Client;

/// <summary>The shipped client: runs the installed package beside it (or the one given) against the servers it names.</summary>
public static class Program
{
    public const string Name = "KZ.Client";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command line, with its exit code: 0 done, 2 bad arguments (net-probe: 1 no answer).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var line = new ClientCommandLine(Name, "The KZ client shell: boots the installed package, brings it up to date and runs the game.",
            "(default: \"package\" beside the program)");
        line.Root.SetAction(parse => Start(line.Read(parse)));
        return CommandLineRules.Invoke(line.Root, args, output, errors);
    }

    private static int Start(LaunchOptions options)
    {
        string package = options.PackageFolder ?? GameClient.DefaultPackageFolder;
        if (!File.Exists(Path.Combine(package, "ChannelCfg.byte")))
        {
            throw new UsageException($"No installed package in {package} (it has no ChannelCfg.byte): name one with --package DIR.");
        }

        return GameClient.Run(options with { PackageFolder = package });
    }
}
