using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KZ.Engine.Scripting;

/// <summary>
/// A small inspection service of a script domain for a developer's tools, on a loopback port only. It
/// answers one line per request: "assemblies", "types" or "methods TYPE"; anything else gets "unknown
/// command". It is read-only: nothing a client sends runs script code or changes the domain.
/// </summary>
internal sealed class ScriptDebugService : IDisposable
{
    private const int MaxClients = 4;
    private const int MaxLineLength = 1024;

    private readonly TcpListener listener;
    private readonly Func<string, IReadOnlyList<string>> answer;
    private readonly CancellationTokenSource stop = new();
    private int clients;

    public ScriptDebugService(int port, Func<string, IReadOnlyList<string>> answer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        this.answer = answer;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            if (Interlocked.Increment(ref clients) > MaxClients)
            {
                Interlocked.Decrement(ref clients);
                client.Dispose();
                continue;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                NetworkStream stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8, leaveOpen: true);
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true) { NewLine = "\n", AutoFlush = true };
                await writer.WriteLineAsync("KZ script domain").ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    string? line = await ReadLine(reader, stop.Token).ConfigureAwait(false);
                    if (line is null)
                    {
                        return;
                    }

                    foreach (string reply in Answer(line.Trim()))
                    {
                        await writer.WriteLineAsync(reply).ConfigureAwait(false);
                    }

                    await writer.WriteLineAsync(".").ConfigureAwait(false);
                }
            }
        }
        catch (Exception error) when (error is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the service stopped; either ends this conversation only.
        }
        finally
        {
            Interlocked.Decrement(ref clients);
        }
    }

    /// <summary>The domain's answer; a failure (the code unloading meanwhile, say) is told to the client, not thrown.</summary>
    private IReadOnlyList<string> Answer(string request)
    {
        try
        {
            return answer(request);
        }
        catch (Exception error)
        {
            return ["error: " + error.Message];
        }
    }

    /// <summary>One request line; absent at the end of the stream or when the line grows past the limit.</summary>
    private static async Task<string?> ReadLine(StreamReader reader, CancellationToken cancel)
    {
        var line = new StringBuilder();
        var one = new char[1];
        while (await reader.ReadAsync(one.AsMemory(), cancel).ConfigureAwait(false) == 1)
        {
            if (one[0] == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }

            if (line.Length == MaxLineLength)
            {
                return null;
            }

            line.Append(one[0]);
        }

        return null;
    }
}
