using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using KZ.Tools.DevServer.Game;
using QRFramework;

namespace KZ.Tools.DevServer.Sample;

/// <summary>
/// The development servers as a package expects them: the version server on the loopback address and port of
/// the package's "VmsUrl", the content, code and statistics servers on their fixed ports, and the game server
/// on the framework's socket port, named as the gate in every version answer.
/// </summary>
public sealed class SampleServers : IAsyncDisposable
{
    private SampleServers(DevServers http, GameServer game)
    {
        Http = http;
        Game = game;
    }

    public DevServers Http { get; }

    public GameServer Game { get; }

    /// <summary>
    /// The version server's address from the package's channel configuration, when it is an http address on a
    /// loopback IP (the only kind the embedded servers take over); otherwise why not.
    /// </summary>
    public static (Uri? VmsUrl, string? Reason) LoopbackVmsUrl(string packageFolder)
    {
        string file = Path.Combine(packageFolder, "ChannelCfg.byte");
        string? text;
        try
        {
            using JsonDocument config = JsonDocument.Parse(File.ReadAllText(file));
            text = config.RootElement.ValueKind == JsonValueKind.Object && config.RootElement.TryGetProperty("VmsUrl", out JsonElement url)
                && url.ValueKind == JsonValueKind.String ? url.GetString() : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, $"{file} cannot be read: {error.Message}");
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? vms) || vms.Scheme != Uri.UriSchemeHttp)
        {
            return (null, $"{file} names no http version server (\"VmsUrl\": \"{text}\").");
        }

        return IPAddress.TryParse(vms.Host, out IPAddress? address) && IPAddress.IsLoopback(address)
            ? (vms, null)
            : (null, $"the package's version server {vms} is not on this machine's loopback address.");
    }

    /// <summary>Starts every server; a port that is taken stops the start with a message naming the server and the port.</summary>
    public static async Task<SampleServers> StartAsync(Uri vmsUrl, string publishedFolder, Action<string>? log, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(vmsUrl);
        IPAddress address = IPAddress.Parse(vmsUrl.Host);
        int gamePort = AppConst.DefaultSocketPort;
        var options = new DevServerOptions(publishedFolder)
        {
            Address = address,
            VersionPort = vmsUrl.Port,
            GateUrl = vmsUrl.Host + ":" + gamePort.ToString(CultureInfo.InvariantCulture),
            Log = log,
        };
        DevServers http = await DevServers.StartAsync(options, cancellationToken).ConfigureAwait(false);
        var game = new GameServer(new GameServerOptions { Host = vmsUrl.Host, Port = gamePort, Log = log });
        try
        {
            game.Start();
        }
        catch (SocketException error)
        {
            game.Dispose();
            await http.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException(
                $"The game server cannot listen on {vmsUrl.Host}:{gamePort}: {error.Message}. Free the port or start the launcher with --servers external.", error);
        }

        return new SampleServers(http, game);
    }

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await Http.DisposeAsync().ConfigureAwait(false);
    }
}
