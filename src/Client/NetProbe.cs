/*
 * Checks a game server by driving the client's NetworkManager inside a headless player.
 * CreateCommand builds the verb, whose action packs the arguments into ProbeOptions; Run lends a
 * temporary folder and Probe does the work. Probe runs frames until a condition holds or time is
 * up, first for the handshake, then for one request after another. The message dispatcher links
 * the two sides: it records and prints each message, and the conditions look at what it recorded.
 * JSON lines go to the output, explanations to the error stream.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using KZ.CommandLine;
using KZ.Engine;
using KZ.Engine.Players;
using QRFramework;

namespace KZ.Client;

/// <summary>
/// The operators' connectivity check: connects to a game server with the client's own network manager,
/// completes the handshake, sends the given requests in order and prints every message the game logic would
/// receive, one JSON line each; a close carries its reason. What the run writes to the engine's error log goes to
/// the error stream, so a release build explains a refused frame as well as a debug build does.
/// </summary>
internal static class NetProbe
{
    public const string Name = "net-probe";

    /// <summary>
    /// Only "reason" can be null in a line, as the other fields fall back to 0 or an empty string,
    /// so it is the one field this setting leaves out.
    /// </summary>
    private static readonly JsonSerializerOptions LineOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>
    /// WaitSeconds applies to each step, not to the whole run: a handshake and three requests at 10
    /// s each may take 40 s.
    /// </summary>
    private sealed record ProbeOptions(string Host, int Port, string Rid, IReadOnlyList<(int OpCode, byte[] Payload)> Requests, double WaitSeconds);

    /// <summary>The verb, with its options and its action.</summary>
    public static Command CreateCommand()
    {
        Option<string> host = CommandLineRules.Value("--host", "H", "a host name or address", "game server host name or address", ValueParsers.Text);
        Option<int> port = CommandLineRules.Value("--port", "P", "a port number from 1 to 65535", "game server port", ValueParsers.Port(1));
        Option<string> rid = CommandLineRules.Value("--rid", "ID", "an identity", "identity sent in the handshake (default: probe)", ValueParsers.Text);
        Option<(int, byte[])[]> requests = CommandLineRules.Repeatable<(int, byte[])>("--request", "OP[:HEX]",
            "OPCODE or OPCODE:HEX (an even number of hex digits)",
            "a request with this opCode and payload bytes in hex; repeatable, sent in order", ParseRequest);
        Option<double> wait = CommandLineRules.Value("--wait", "SECONDS", "a positive number of seconds",
            "how long to wait for the handshake and for each response (default: 10)", ValueParsers.PositiveNumber);
        var verb = new Command(Name,
            $"Check a game server with the client's own connection code: complete the handshake, send the requests in order and "
            + $"print every message as a JSON line. Exit codes: {ExitCodes.Success} all answered, {ExitCodes.Failure} the handshake failed "
            + $"or a response did not come, {ExitCodes.Usage} bad arguments.")
        {
            host, port, rid, requests, wait,
        };
        // One check for both options gives one message naming both. It also guarantees the action
        // a host, which is why the value is read with "!" there.
        verb.Validators.Add(result =>
        {
            if (result.GetResult(host) is null || result.GetResult(port) is null)
            {
                result.AddError($"{Name} needs --host and --port.");
            }
        });
        verb.SetAction(parse =>
        {
            // An absent --wait would read as 0 seconds, so its presence is tested to get the
            // default of 10. Without any --request the list is empty and the handshake alone is
            // checked.
            var options = new ProbeOptions(parse.GetValue(host)!, parse.GetValue(port), parse.GetValue(rid) ?? "probe",
                parse.GetValue(requests) ?? [], parse.GetResult(wait) is null ? 10 : parse.GetValue(wait));
            return Run(options, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return verb;
    }

    private static int Run(ProbeOptions options, TextWriter output, TextWriter errors)
    {
        // Gives the player folders of its own, away from the user's real data. Probe disposes the
        // player on return, before the folder is deleted.
        string root = Directory.CreateTempSubdirectory("kz-net-probe-").FullName;
        try
        {
            return Probe(options, root, output, errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Probe(ProbeOptions options, string root, TextWriter output, TextWriter errors)
    {
        // Real time makes the waits below count in wall seconds. No scene is loaded, so the game's
        // own boot does not run.
        using var player = new HeadlessPlayer(new PlayerOptions
        {
            RealTime = true,
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        _ = new SceneObject(AppFacade.GameManagerName);
        NetworkManager network = AppFacade.Instance.RegisterManager<NetworkManager>();
        // Attached before connecting, so errors logged during the connection attempt are shown
        // too.
        EngineLog.MessageLogged += (kind, text) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                errors.WriteLine(text);
            }
        };

        var received = new List<KeyValuePair<int, ServerNetMsg?>>();
        bool closed = false;
        // Set before ConnectServer so that the first message is not missed. The list has no lock,
        // so dispatch must stay on the thread that runs the frames.
        network.MessageDispatcher = boxed =>
        {
            var message = (KeyValuePair<int, ServerNetMsg?>)boxed;
            received.Add(message);
            // Latched with |=, so a message after the close cannot clear it.
            closed |= message.Key == ProtocolConst.DisconnectToHotFix;
            output.WriteLine(ToJsonLine(message, network.LastCloseReason));
        };

        network.ConnectServer(options.Rid, options.Host, options.Port);
        bool settled = player.RunUntilWithinSeconds(() => received.Count > 0, options.WaitSeconds);
        // The first message decides: the connect code means success, any other code is a failed
        // handshake, and none in time is a timeout.
        if (!settled || received[0].Key != ProtocolConst.ServerConnectToHotFix)
        {
            errors.WriteLine(settled
                ? $"The handshake with {options.Host}:{options.Port} failed (code {received[0].Key}{(network.LastCloseReason is { } reason ? ": " + reason : "")})."
                : $"The handshake with {options.Host}:{options.Port} did not complete within {options.WaitSeconds} s.");
            return 1;
        }

        foreach ((int opCode, byte[] payload) in options.Requests)
        {
            // The callback is empty because the answer is recognised in the received list by its
            // MsgId.
            int msgId = network.Request(payload, opCode, static _ => { });
            // Messages with another MsgId are printed but do not end the wait, so server pushes
            // may arrive in between. A close ends it early instead of using up the time.
            if (!player.RunUntilWithinSeconds(() => closed || received.Exists(m => m.Value?.MsgId == msgId), options.WaitSeconds))
            {
                errors.WriteLine($"No response to request {msgId} (opCode {opCode}) within {options.WaitSeconds} s.");
                return 1;
            }

            // A close ends the probe with 1, and the remaining requests are not sent.
            if (closed)
            {
                errors.WriteLine($"The connection closed before the response to request {msgId} (opCode {opCode}): {network.LastCloseReason ?? "no reason given"}.");
                return 1;
            }
        }

        network.DisconnectServer();
        return 0;
    }

    /// <summary>One message as a line; a close names its reason in "reason", other lines have no such field.</summary>
    private static string ToJsonLine(KeyValuePair<int, ServerNetMsg?> message, string? closeReason)
    {
        // A message may come without a body; it then prints zeros and an empty payload, so each
        // line keeps the same fields.
        ServerNetMsg? body = message.Value;
        return JsonSerializer.Serialize(new
        {
            code = message.Key,
            opCode = body?.OpCode ?? 0,
            msgId = body?.MsgId ?? 0,
            errorCode = body?.ErrorCode ?? 0,
            payload = body?.Data is { } data ? Convert.ToHexStringLower(data) : "",
            reason = message.Key == ProtocolConst.DisconnectToHotFix ? closeReason ?? "" : null,
        }, LineOptions);
    }

    /// <summary>
    /// Splits at the first colon: "12" gives opCode 12 with no payload, "12:0aff" gives the bytes
    /// 10 and 255, and "12:abc" is refused for its odd length. A negative opCode is accepted,
    /// surrounding spaces are not.
    /// </summary>
    private static bool ParseRequest(string text, out (int, byte[]) request)
    {
        request = default;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string op = colon < 0 ? text : text[..colon];
        string hex = colon < 0 ? "" : text[(colon + 1)..];
        if (!int.TryParse(op, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int opCode) || hex.Length % 2 != 0)
        {
            return false;
        }

        // Even-length text that is not hex, such as "12:zz", fails only here. Returning false
        // turns it into a usage message; the exception itself would escape
        // CommandLineRules.Invoke.
        try
        {
            request = (opCode, Convert.FromHexString(hex));
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
