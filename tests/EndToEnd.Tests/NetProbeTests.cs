/*
 * Runs the launcher's net-probe command against a working game server, a port nobody listens on,
 * and a raw socket that answers with an unacceptable frame, and also with bad arguments. The probe
 * prints one JSON object per line, which the tests parse, and writes its failures to the error
 * stream. Exit code 0 means success, 1 a failed connection and 2 refused arguments.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using KZ.Tools.DevServer.Game;

namespace KZ.EndToEnd.Tests;

public sealed class NetProbeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void ProbeCompletesTheHandshakeAndPrintsEachMessageAsJson()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        // The server is asked for port 0, so the port to hand to the probe is read from it only
        // after Start.
        server.Start();

        var (code, output, errors) = LauncherProcess.Run(Timeout, "net-probe", "--host", "127.0.0.1", "--port", server.Port.ToString(CultureInfo.InvariantCulture),
            "--request", $"{SampleOps.Echo}:68656c6c6f", "--request", $"{SampleOps.Echo}");

        Assert.True(code == 0, errors);
        JsonElement[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(9531, lines[0].GetProperty("code").GetInt32());
        JsonElement[] echoes = lines.Where(l => l.GetProperty("opCode").GetInt32() == SampleOps.Echo).ToArray();
        // The second request has no payload part after its operation code and must come back as an
        // empty string. The message ids count the requests from 1.
        Assert.Equal(["68656c6c6f", ""], echoes.Select(e => e.GetProperty("payload").GetString()));
        Assert.Equal([1, 2], echoes.Select(e => e.GetProperty("msgId").GetInt32()));
    }

    [Fact]
    public void ProbeOfAPortWithoutServerFailsTheHandshake()
    {
        // Listening briefly and stopping again yields a port number that was free a moment ago, so
        // the probe should find no server there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (code, _, errors) = LauncherProcess.Run(Timeout, "net-probe", "--host", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--wait", "5");

        Assert.Equal(1, code);
        Assert.Contains("handshake", errors);
    }

    /// <summary>
    /// The rows are the two extremes of a signed 32-bit length: 0x80000000 reads as the lowest
    /// negative number and 0x7FFFFFFF as the highest positive one.
    /// </summary>
    [Theory]
    [InlineData(0x80000000u, "-2147483648")]
    [InlineData(0x7FFFFFFFu, "2147483647")]
    public async Task ProbeNamesTheReasonWhenTheClientRefusesAFrame(uint statedLength, string shown)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Task server = Task.Run(() =>
        {
            using Socket peer = listener.AcceptSocket();
            byte[] header = new byte[5];
            peer.Receive(header);
            // The length follows the first byte with its highest byte first, so 0x7FFFFFFF is sent
            // as 7F FF FF FF.
            byte[] frame = [53, (byte)(statedLength >> 24), (byte)(statedLength >> 16), (byte)(statedLength >> 8), (byte)statedLength];
            peer.Send(frame);
            peer.ReceiveTimeout = 30000;
            try
            {
                // Reading on keeps this side open until the client leaves. Receive returns 0 on an
                // orderly close, while a reset or 30 seconds of silence throws and ends the loop
                // too.
                while (peer.Receive(header) > 0)
                {
                }
            }
            catch (SocketException)
            {
                // The client reset the connection on its way out.
            }
        });

        var (code, output, errors) = LauncherProcess.Run(Timeout, "net-probe", "--host", "127.0.0.1",
            "--port", ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture), "--wait", "20");

        Assert.Equal(1, code);
        JsonElement close = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement));
        Assert.Equal(9530, close.GetProperty("code").GetInt32());
        Assert.Contains("states a body of " + shown + " bytes", close.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Contains("Connection was closed by the server", errors, StringComparison.Ordinal);
        // Awaiting the task brings any other exception of the fake server into the test.
        await server.WaitAsync(Timeout);
    }

    /// <summary>
    /// As in the launcher's option tests, the first value is the text the error must name. The
    /// remaining values follow "net-probe" on the command line.
    /// </summary>
    [Theory]
    [InlineData("--host and --port", "--port", "80")]
    [InlineData("--port", "--host", "127.0.0.1", "--port", "0")]
    [InlineData("--request", "--host", "127.0.0.1", "--port", "80", "--request", "2:abc")]
    [InlineData("--wait", "--host", "127.0.0.1", "--port", "80", "--wait", "-1")]
    [InlineData("--host", "--host", "a", "--host", "b", "--port", "80")]
    public void BadProbeArgumentsAreRefusedWithOneLine(string named, params string[] args)
    {
        var (code, _, errors) = LauncherProcess.Run(Timeout, ["net-probe", .. args]);

        Assert.Equal(2, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("KZ.Launcher: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }
}
