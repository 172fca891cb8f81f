using System.CommandLine;
using KZ.Client;
using KZ.CommandLine;
using KZ.Engine.Players;
using KZ.Tools.DevServer.Sample;

namespace KZ.Launcher;

/// <summary>
/// The development entry: the client's command line and run, with the sample built on first start and the
/// development servers started in-process on the package's addresses before the client runs.
/// </summary>
public static class Program
{
    public const string Name = "KZ.Launcher";

    /// <inheritdoc cref="GameClient.FirstScene"/>
    public const string FirstScene = GameClient.FirstScene;

    public const string LogFile = GameClient.LogFile;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command line, with its exit code: 0 done, 1 the start failed, 2 bad arguments, 65 damaged sample sources.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var line = new ClientCommandLine(Name, "The KZ client shell with the development servers and the sample, for development.",
            "(default: the sample's, built on first run)");
        Option<string> sample = CommandLineRules.Value("--sample", "DIR", "a folder",
            "where the first run builds the sample package and versions 1.0.0 and 1.0.1 (default: the user's local app data, KZ-sample)",
            ValueParsers.FullPath);
        Option<string> servers = CommandLineRules.Value("--servers", "MODE", "embedded or external",
            "embedded (default): run the development servers in-process on the package's addresses; external: leave them to someone else",
            ValueParsers.OneOf("embedded", "external"));
        line.Root.Options.Add(sample);
        line.Root.Options.Add(servers);
        line.Root.SetAction(parse =>
        {
            var options = new LauncherOptions(line.Read(parse))
            {
                SampleFolder = parse.GetValue(sample) ?? LauncherOptions.DefaultSampleFolder(),
                Servers = parse.GetValue(servers) == "external" ? ServerMode.External : ServerMode.Embedded,
            };
            return Start(options, output, errors);
        });
        return CommandLineRules.Invoke(line.Root, args, output, errors);
    }

    /// <summary>The client's desktop wiring, for the tests and benchmarks that boot a player the way the launcher does.</summary>
    public static void Boot(Player player, string dataFolder) => GameClient.Boot(player, dataFolder);

    private static int Start(LauncherOptions options, TextWriter output, TextWriter errors)
    {
        try
        {
            return StartAsync(options, output).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or UsageException)
        {
            // A taken port or a sample missing beside the program: the start failed, the command line was fine.
            errors.WriteLine(e.Message);
            return ExitCodes.Failure;
        }
    }

    private static async Task<int> StartAsync(LauncherOptions options, TextWriter output)
    {
        bool embedded = options.Servers == ServerMode.Embedded;
        if (options.Client.PackageFolder is null || embedded)
        {
            BuildSample(options, output);
        }

        string package = options.Client.PackageFolder ?? SampleBuild.PackageFolder(options.SampleFolder);
        await using SampleServers? servers = embedded ? await StartServers(package, options.SampleFolder, output) : null;
        return GameClient.Run(options.Client with { PackageFolder = package });
    }

    /// <summary>
    /// The first run builds the package and the published versions 1.0.0 and 1.0.1; later runs find them, and a
    /// run after the sample's content or code changed builds them anew. An install of the old build would take
    /// the new versions for the ones it has, so the default data folder, which only this program uses, starts
    /// over; a data folder given on the command line is left to its owner, with a word.
    /// </summary>
    private static void BuildSample(LauncherOptions options, TextWriter output)
    {
        string dataFolder = options.Client.DataFolder;
        var build = new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, options.SampleFolder)
        {
            Log = output.WriteLine,
        };
        if (SampleBuild.IsBuilt(build))
        {
            return;
        }

        bool rebuild = Directory.Exists(SampleBuild.PackageFolder(options.SampleFolder));
        output.WriteLine(rebuild
            ? $"The sample's sources changed: building the sample package and versions {SampleBuild.PackageVersion} and {SampleBuild.UpdateVersion} anew into {options.SampleFolder}"
            : $"First run: building the sample package and versions {SampleBuild.PackageVersion} and {SampleBuild.UpdateVersion} into {options.SampleFolder}");
        if (!SampleBuild.EnsureBuilt(build) || !rebuild || !Directory.Exists(dataFolder))
        {
            return;
        }

        if (dataFolder == LaunchOptions.DefaultDataFolder())
        {
            Directory.Delete(dataFolder, recursive: true);
            output.WriteLine($"Removed the install of the previous sample build in {dataFolder}: this start installs afresh.");
        }
        else
        {
            output.WriteLine($"{dataFolder} may hold an install of the previous sample build; remove it for a fresh install of this one.");
        }
    }

    private static async Task<SampleServers?> StartServers(string package, string sampleFolder, TextWriter output)
    {
        (Uri? vms, string? reason) = SampleServers.LoopbackVmsUrl(package);
        if (vms is null)
        {
            output.WriteLine("Not starting the development servers: " + reason);
            return null;
        }

        SampleServers servers = await SampleServers.StartAsync(vms, sampleFolder, output.WriteLine);
        output.WriteLine(servers.Http.Describe());
        return servers;
    }
}
