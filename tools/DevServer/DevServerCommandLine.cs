/*
 * Declares the verbs and options with System.CommandLine and turns a parse result into a
 * DevServerCommand for serving, for the game server or for one admin setting. The constructor
 * builds the command tree and gives each verb an action that passes Read's result to the run
 * delegate. The static Parse takes the same arguments through the same tree but runs nothing.
 * Option, argument and verb objects serve as lookup keys, so Read works only on a parse result
 * from its own instance's Program.
 */
using System.CommandLine;
using System.Net;
using KZ.CommandLine;
using KZ.Tools.DevServer.Game;

namespace KZ.Tools.DevServer;

/// <summary>
/// The command line of the development servers: <c>[serve] --root DIR [options]</c>, <c>maintenance on|off</c>
/// and <c>min-version V|none</c> for a running server, and <c>game [--host H] [--port P]</c> for the game
/// server alone.
/// </summary>
public sealed class DevServerCommandLine
{
    public const string Name = "KZ.DevServer";

    /// <summary>
    /// Read hands this to new Uri without a check, so it must stay a valid absolute address.
    /// </summary>
    public const string DefaultAdminServer = "http://127.0.0.1:22001";

    /// <summary>
    /// The text is kept as typed; the parsed number only decides whether it is accepted, so one of
    /// 0 or less is refused.
    /// </summary>
    private static readonly ValueParser<string> Version = (string text, out string value) =>
    {
        value = text;
        return VersionNumber.Parse(text) > 0;
    };

    /// <summary>
    /// An absolute address is not enough: "localhost:22001" parses with "localhost" as its scheme
    /// and is refused. The value may be null when the result is false.
    /// </summary>
    private static readonly ValueParser<Uri> HttpAddress = (string text, out Uri value) =>
    {
        bool parsed = Uri.TryCreate(text, UriKind.Absolute, out Uri? address) && address.Scheme is "http" or "https";
        value = address!;
        return parsed;
    };

    private readonly Option<string> root = CommandLineRules.Value("--root", "DIR", "a folder",
        "folder of published versions (layout: docs/DEVSERVER.md)", ValueParsers.Text);
    private readonly Option<IPAddress> address = CommandLineRules.Value("--address", "IP", "an IP address",
        "listen address (default 127.0.0.1; loopback unless you mean otherwise)", ValueParsers.Address);
    private readonly Option<string> publicHost = CommandLineRules.Value("--public-host", "HOST", "a host name",
        "host named in the content and code addresses (default: the listen address)", ValueParsers.Text);
    private readonly Option<int> versionPort = Port("--version-port", $"version server (default {DevServerOptions.DefaultVersionPort})");
    private readonly Option<int> contentPort = Port("--content-port", $"content server (default {DevServerOptions.DefaultContentPort})");
    private readonly Option<int> codePort = Port("--code-port", $"code server (default {DevServerOptions.DefaultCodePort})");
    private readonly Option<int> statsPort = Port("--stats-port",
        $"statistics server (default {DevServerOptions.DefaultStatisticsPort}, the port the client uses)");
    private readonly Option<string> maintenance = CommandLineRules.Value("--maintenance", "on|off", "on or off",
        "start in maintenance (default off)", ValueParsers.OneOf("on", "off"));
    private readonly Option<string> minVersion = CommandLineRules.Value("--min-version", "V", "a version such as 1.0.3",
        "clients older than V must install a new package (default none)", Version);
    private readonly Option<string> gate = CommandLineRules.Value("--gate", "ADDRESS", "an address",
        "game gate address handed to the game logic", ValueParsers.Text);
    private readonly Option<Uri> vms = CommandLineRules.Value("--vms", "URL", "an http address",
        $"the running version server (default {DefaultAdminServer})", HttpAddress);
    private readonly Argument<string> maintenanceSwitch = CommandLineRules.Positional("on|off", "on or off", "maintenance on or off",
        ValueParsers.OneOf("on", "off"));
    /// <summary>
    /// The word none travels on as empty text, which AdminClient posts as an empty body. The result
    /// is therefore judged by text and not by value.
    /// </summary>
    private readonly Argument<string> minimumVersion = CommandLineRules.Positional("V|none", "a version such as 1.0.3 or none",
        "the minimum package version, or none", (string text, out string value) =>
        {
            value = text == "none" ? "" : text;
            return text == "none" || VersionNumber.Parse(text) > 0;
        });
    private readonly Option<string> gameHost = CommandLineRules.Value("--host", "H", "a host name or address",
        "address to listen on (default 127.0.0.1)", ValueParsers.Text);
    private readonly Option<int> gamePort = CommandLineRules.Value("--port", "P", "a port from 0 to 65535",
        "port to listen on (default 23333; 0 takes any free port)", ValueParsers.Port(0));

    /// <summary>
    /// Kept as fields because Read tells the verbs apart by comparing these objects.
    /// </summary>
    private readonly Command serve;
    private readonly Command maintenanceVerb;
    private readonly Command minVersionVerb;
    private readonly Command gameVerb;

    /// <param name="run">What every verb does with what it read.</param>
    public DevServerCommandLine(Func<DevServerCommand, Task<int>> run)
    {
        Program = CommandLineRules.Program(Name, "The development servers: serve a folder of published versions on loopback (docs/DEVSERVER.md).");
        serve = new Command("serve", "serve a folder of published versions (the default command)");
        // The same option objects go on the program and on serve, so serving reads alike with or
        // without the verb, and Read needs only one lookup for both.
        foreach (Option option in new Option[] { root, address, publicHost, versionPort, contentPort, codePort, statsPort, maintenance, minVersion, gate })
        {
            Program.Options.Add(option);
            serve.Options.Add(option);
        }

        // A missing --root becomes a parse error on both ways to serve, which is what lets Read
        // take its value without a null check.
        foreach (Command verb in new[] { Program, serve })
        {
            verb.Validators.Add(result =>
            {
                if (result.GetResult(root) is null)
                {
                    result.AddError("--root is required: the folder of published versions to serve.");
                }
            });
        }

        maintenanceVerb = new Command("maintenance", "switch maintenance of a running server") { maintenanceSwitch, vms };
        minVersionVerb = new Command("min-version", "set the minimum package version of a running server") { minimumVersion, vms };
        gameVerb = new Command("game", "run the development game server alone, until Ctrl+C or SIGTERM") { gameHost, gamePort };
        foreach (Command verb in new[] { serve, maintenanceVerb, minVersionVerb, gameVerb })
        {
            Program.Subcommands.Add(verb);
        }

        ArgumentNullException.ThrowIfNull(run);
        // Program gets an action too, which makes serving work without a verb. The task's number
        // becomes the exit code.
        foreach (Command verb in new[] { Program, serve, maintenanceVerb, minVersionVerb, gameVerb })
        {
            verb.SetAction(parse => run(Read(parse)));
        }
    }

    /// <summary>The program's command with its verbs.</summary>
    public Command Program { get; }

    /// <summary>Reads the arguments; a bad one gives an error text, --help gives neither.</summary>
    public static (DevServerCommand? Command, string? Error) Parse(IReadOnlyList<string> args)
    {
        // The delegate only satisfies the constructor: parsing does not invoke actions. The
        // instance is kept, as its option objects are needed to read the result.
        var line = new DevServerCommandLine(static _ => Task.FromResult(ExitCodes.Success));
        ParseResult parse = CommandLineRules.Parse(line.Program, args);
        // Errors are settled first because Read expects a parse without any; a null command with a
        // null error then tells the caller that help was asked for.
        if (CommandLineRules.FirstError(parse) is { } error)
        {
            return (null, error);
        }

        return CommandLineRules.IsHelp(parse) ? (null, null) : (line.Read(parse), null);
    }

    /// <summary>What a command line without errors asks for.</summary>
    public DevServerCommand Read(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        // The command the arguments ended in: Program itself when no verb was given, which matches
        // neither test below and falls through to serving.
        Command verb = parse.CommandResult.Command;
        if (verb == gameVerb)
        {
            // A fresh options object supplies the defaults, so they are not repeated here. The
            // port is judged by whether the option was given, since 0 is a valid choice: "--port
            // 0" gives 0, no option gives game.Port.
            var game = new GameServerOptions();
            return new DevServerCommand
            {
                Game = game with { Host = parse.GetValue(gameHost) ?? game.Host, Port = parse.GetResult(gamePort) is null ? game.Port : parse.GetValue(gamePort) },
            };
        }

        if (verb == maintenanceVerb || verb == minVersionVerb)
        {
            // For example, "maintenance on" without --vms gives the default server, the
            // maintenance path and the value "on".
            return new DevServerCommand
            {
                AdminServer = parse.GetValue(vms) ?? new Uri(DefaultAdminServer),
                AdminPath = verb == maintenanceVerb ? VersionEndpoint.MaintenancePath : VersionEndpoint.MinimumVersionPath,
                AdminValue = verb == maintenanceVerb ? parse.GetValue(maintenanceSwitch) : parse.GetValue(minimumVersion),
            };
        }

        // Left-out options without a fallback here stay null, such as PublicHost and GateUrl; a
        // left-out --maintenance is not "on" and so means off.
        return new DevServerCommand
        {
            Serve = new DevServerOptions(parse.GetValue(root)!)
            {
                Address = parse.GetValue(address) ?? IPAddress.Loopback,
                PublicHost = parse.GetValue(publicHost),
                VersionPort = PortOf(parse, versionPort, DevServerOptions.DefaultVersionPort),
                ContentPort = PortOf(parse, contentPort, DevServerOptions.DefaultContentPort),
                CodePort = PortOf(parse, codePort, DevServerOptions.DefaultCodePort),
                StatisticsPort = PortOf(parse, statsPort, DevServerOptions.DefaultStatisticsPort),
                Maintenance = parse.GetValue(maintenance) == "on",
                MinimumPackageVersion = parse.GetValue(minVersion),
                GateUrl = parse.GetValue(gate),
            },
        };
    }

    /// <summary>
    /// Sets no default on the option itself; PortOf supplies it when reading, and the description
    /// only tells the user about it.
    /// </summary>
    private static Option<int> Port(string name, string description) =>
        CommandLineRules.Value(name, "N", $"a port from 0 to {IPEndPoint.MaxPort}", description + "; 0 takes any free port", ValueParsers.Port(0));

    /// <summary>
    /// GetValue gives 0 for an absent int option, the same as an explicit 0, so only the missing
    /// result can select the fallback. "--content-port 0" returns 0; leaving it out returns
    /// DefaultContentPort.
    /// </summary>
    private static int PortOf(ParseResult parse, Option<int> option, int fallback) => parse.GetResult(option) is null ? fallback : parse.GetValue(option);
}
