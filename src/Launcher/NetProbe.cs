/*
 * Runs a command-line probe against one game server and reports through an exit code and two
 * writers: results and help go to output, failures to errors. Run parses the arguments, makes a
 * temporary folder and hands both to Probe, which drives a headless player until the handshake
 * settles and then sends the requests. Sending and waiting meet in the list of received messages:
 * the dispatcher fills it while the player runs, and each wait tests it.
 */
using System.Globalization;
using System.Text.Json;
using KZ.Engine;
using QRFramework;

namespace KZ.Launcher;

/// <summary>
/// The operators' connectivity check: connects to a game server with the client's own network manager,
/// completes the handshake, sends the given requests in order and prints every message the game logic would
/// receive, one JSON line each.
/// </summary>
internal static class NetProbe
{
    public const string Command = "net-probe";

    public const string Usage = """
        usage: KZ.Launcher net-probe --host H --port P [--rid ID] [--request OPCODE[:HEX]]... [--wait SECONDS]
          --host H            game server host name or address
          --port P            game server port
          --rid ID            identity sent in the handshake (default: probe)
          --request OP[:HEX]  a request with this opCode and payload bytes in hex; repeatable, sent in order
          --wait SECONDS      how long to wait for the handshake and for each response (default: 10)
        exit codes: 0 all answered, 1 handshake failed or a response did not come, 2 bad arguments
        """;

    private sealed record ProbeOptions(string Host, int Port, string Rid, IReadOnlyList<(int OpCode, byte[] Payload)> Requests, double WaitSeconds);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        (ProbeOptions? options, string? error) = Parse(args);
        if (options is null && error is null)
        {
            output.WriteLine(Usage);
            return 0;
        }

        if (options is null)
        {
            errors.WriteLine(error);
            errors.WriteLine(Usage);
            return 2;
        }

        string root = Directory.CreateTempSubdirectory("kz-net-probe-").FullName;
        try
        {
            return Probe(options, root, output, errors);
        }
        finally
        {
            // Runs also when Probe throws. Probe disposes its player on the way out, so the folder
            // is removed only after the player that was given it is gone.
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Probe(ProbeOptions options, string root, TextWriter output, TextWriter errors)
    {
        using var player = new HeadlessPlayer(new PlayerOptions
        {
            RealTime = true,
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        _ = new SceneObject(AppFacade.GameManagerName);
        NetworkManager network = AppFacade.Instance.RegisterManager<NetworkManager>();

        var received = new List<KeyValuePair<int, ServerNetMsg?>>();
        // Set before connecting so that the handshake's own message is caught too. The cast
        // unboxes, so it needs exactly this pair type; another type would throw.
        network.MessageDispatcher = boxed =>
        {
            var message = (KeyValuePair<int, ServerNetMsg?>)boxed;
            received.Add(message);
            output.WriteLine(ToJsonLine(message));
        };

        network.ConnectServer(options.Rid, options.Host, options.Port);
        // The first message, whatever its code, ends this wait; the code is judged next. On a
        // timeout the list is empty, and testing settled first keeps received[0] from being read.
        bool settled = player.RunUntilWithinSeconds(() => received.Count > 0, options.WaitSeconds);
        if (!settled || received[0].Key != ProtocolConst.ServerConnectToHotFix)
        {
            errors.WriteLine(settled
                ? $"The handshake with {options.Host}:{options.Port} failed (code {received[0].Key})."
                : $"The handshake with {options.Host}:{options.Port} did not complete within {options.WaitSeconds} s.");
            return 1;
        }

        // Each request gets the full wait, and the next goes out only after an answer. With a 10
        // second wait, the handshake and three requests can take about 40 seconds; the first
        // unanswered one ends the run.
        foreach ((int opCode, byte[] payload) in options.Requests)
        {
            int msgId = network.Request(payload, opCode, static _ => { });
            // The answer is recognised by message id alone, so one that carries an error code
            // still counts, while messages with other ids or no body do not.
            if (!player.RunUntilWithinSeconds(() => received.Exists(m => m.Value?.MsgId == msgId), options.WaitSeconds))
            {
                errors.WriteLine($"No response to request {msgId} (opCode {opCode}) within {options.WaitSeconds} s.");
                return 1;
            }
        }

        network.DisconnectServer();
        return 0;
    }

    /// <summary>
    /// A message without a body is printed with zeros and an empty payload, so the line has the
    /// same fields either way. Bytes 0A FF become "0aff".
    /// </summary>
    private static string ToJsonLine(KeyValuePair<int, ServerNetMsg?> message)
    {
        ServerNetMsg? body = message.Value;
        return JsonSerializer.Serialize(new
        {
            code = message.Key,
            opCode = body?.OpCode ?? 0,
            msgId = body?.MsgId ?? 0,
            errorCode = body?.ErrorCode ?? 0,
            payload = body?.Data is { } data ? Convert.ToHexStringLower(data) : "",
        });
    }

    private static (ProbeOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? host = null;
        int port = 0;
        string rid = "probe";
        double wait = 10;
        var requests = new List<(int, byte[])>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                return (null, null);
            }

            if (i + 1 >= args.Count)
            {
                return (null, $"{arg} needs a value.");
            }

            // The next argument is taken as it stands, dashes included: "--rid --wait" sets the
            // identity to "--wait".
            string value = args[++i];
            switch (arg)
            {
                case "--host":
                    host = value;
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                    {
                        return (null, $"--port needs a port number from 1 to 65535, got '{value}'.");
                    }

                    break;
                case "--rid":
                    rid = value;
                    break;
                case "--wait":
                    // The negated test also refuses NaN, which parses but is not greater than
                    // zero; a test for wait <= 0 would let it through.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !(wait > 0))
                    {
                        return (null, $"--wait needs a positive number of seconds, got '{value}'.");
                    }

                    break;
                case "--request":
                    (int, byte[])? request = ParseRequest(value);
                    if (request is null)
                    {
                        return (null, $"--request needs OPCODE or OPCODE:HEX (an even number of hex digits), got '{value}'.");
                    }

                    requests.Add(request.Value);
                    break;
                default:
                    return (null, $"Unknown option '{arg}'.");
            }
        }

        // Port 0 can only mean that none was given, as the option accepts 1 to 65535.
        return host is null || port == 0
            ? (null, "net-probe needs --host and --port.")
            : (new ProbeOptions(host, port, rid, requests, wait), null);
    }

    /// <summary>
    /// "7:0aff" gives opCode 7 with two bytes; "7" and "7:" give it an empty payload. "7:0af" has
    /// an odd digit count and "7:zz" fails in the conversion, so both give null, which Parse turns
    /// into its error text.
    /// </summary>
    private static (int, byte[])? ParseRequest(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string op = colon < 0 ? text : text[..colon];
        string hex = colon < 0 ? "" : text[(colon + 1)..];
        if (!int.TryParse(op, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int opCode) || hex.Length % 2 != 0)
        {
            return null;
        }

        try
        {
            return (opCode, Convert.FromHexString(hex));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
