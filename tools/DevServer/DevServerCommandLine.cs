using System.Globalization;
using System.Net;

namespace KZ.Tools.DevServer;

/// <summary>The command line of the development servers.</summary>
public static class DevServerCommandLine
{
    public const string DefaultAdminServer = "http://127.0.0.1:22001";

    public const string Usage = """
        usage: KZ.DevServer [serve] --root DIR [options]   serve a folder of published versions
               KZ.DevServer maintenance on|off [--vms URL]  switch maintenance of a running server
               KZ.DevServer min-version V|none [--vms URL]  set the minimum package version of a running server
        serve options:
          --root DIR            folder of published versions (layout: docs/DEVSERVER.md)
          --address IP          listen address (default 127.0.0.1; loopback unless you mean otherwise)
          --public-host HOST    host named in the content and code addresses (default: the listen address)
          --version-port N      version server (default 22001)
          --content-port N      content server (default 6688)
          --code-port N         code server (default 6689)
          --stats-port N        statistics server (default 12001, the port the client uses)
          --maintenance on|off  start in maintenance (default off)
          --min-version V       clients older than V must install a new package (default none)
          --gate ADDRESS        game gate address handed to the game logic
        --vms URL: the running version server (default http://127.0.0.1:22001)
        """;

    /// <summary>Reads the arguments; a bad one gives an error text, --help gives neither.</summary>
    public static (DevServerCommand? Command, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count > 0 && args[0] is "maintenance" or "min-version")
        {
            return ParseAdmin(args);
        }

        int start = args.Count > 0 && args[0] == "serve" ? 1 : 0;
        string? root = null;
        IPAddress address = IPAddress.Loopback;
        string? publicHost = null;
        int versionPort = DevServerOptions.DefaultVersionPort;
        int contentPort = DevServerOptions.DefaultContentPort;
        int codePort = DevServerOptions.DefaultCodePort;
        int statsPort = DevServerOptions.DefaultStatisticsPort;
        bool maintenance = false;
        string? minVersion = null;
        string? gate = null;
        for (int i = start; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            string? error = null;
            switch (arg)
            {
                case "--help" or "-h":
                    return (null, null);
                case "--root":
                    root = Required(arg, value, ref error);
                    break;
                case "--address":
                    if (!IPAddress.TryParse(value, out IPAddress? parsed))
                    {
                        error = $"--address needs an IP address, got '{value ?? "nothing"}'.";
                    }

                    address = parsed ?? address;
                    break;
                case "--public-host":
                    publicHost = Required(arg, value, ref error);
                    break;
                case "--version-port":
                    versionPort = Port(arg, value, ref error);
                    break;
                case "--content-port":
                    contentPort = Port(arg, value, ref error);
                    break;
                case "--code-port":
                    codePort = Port(arg, value, ref error);
                    break;
                case "--stats-port":
                    statsPort = Port(arg, value, ref error);
                    break;
                case "--maintenance":
                    maintenance = value == "on";
                    if (value is not ("on" or "off"))
                    {
                        error = $"--maintenance needs on or off, got '{value ?? "nothing"}'.";
                    }

                    break;
                case "--min-version":
                    minVersion = Version(arg, value, ref error);
                    break;
                case "--gate":
                    gate = Required(arg, value, ref error);
                    break;
                default:
                    return (null, $"Unknown option '{arg}'.");
            }

            if (error is not null)
            {
                return (null, error);
            }

            i++;
        }

        if (root is null)
        {
            return (null, "--root is required: the folder of published versions to serve.");
        }

        var options = new DevServerOptions(root)
        {
            Address = address,
            PublicHost = publicHost,
            VersionPort = versionPort,
            ContentPort = contentPort,
            CodePort = codePort,
            StatisticsPort = statsPort,
            Maintenance = maintenance,
            MinimumPackageVersion = minVersion,
            GateUrl = gate,
        };
        return (new DevServerCommand { Serve = options }, null);
    }

    private static (DevServerCommand? Command, string? Error) ParseAdmin(IReadOnlyList<string> args)
    {
        string command = args[0];
        if (args.Count < 2)
        {
            return (null, $"{command} needs a value.");
        }

        string value = args[1];
        string? error = null;
        string path;
        if (command == "maintenance")
        {
            path = VersionEndpoint.MaintenancePath;
            if (value is not ("on" or "off"))
            {
                error = $"maintenance needs on or off, got '{value}'.";
            }
        }
        else
        {
            path = VersionEndpoint.MinimumVersionPath;
            value = value == "none" ? "" : Version(command, value, ref error) ?? "";
        }

        Uri server = new(DefaultAdminServer);
        for (int i = 2; error is null && i < args.Count; i += 2)
        {
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            if (args[i] != "--vms")
            {
                error = $"Unknown option '{args[i]}'.";
            }
            else if (!Uri.TryCreate(next, UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("http" or "https"))
            {
                error = $"--vms needs an http address, got '{next ?? "nothing"}'.";
            }
            else
            {
                server = parsed;
            }
        }

        return error is null
            ? (new DevServerCommand { AdminServer = server, AdminPath = path, AdminValue = value }, null)
            : (null, error);
    }

    private static string? Required(string option, string? value, ref string? error)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{option} needs a value.";
        }

        return value;
    }

    private static int Port(string option, string? value, ref string? error)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort)
        {
            error = $"{option} needs a port from 0 to {IPEndPoint.MaxPort}, got '{value ?? "nothing"}'.";
        }

        return port;
    }

    private static string? Version(string option, string? value, ref string? error)
    {
        if (VersionNumber.Parse(value) <= 0)
        {
            error = $"{option} needs a version such as 1.0.3, got '{value ?? "nothing"}'.";
        }

        return value;
    }
}
