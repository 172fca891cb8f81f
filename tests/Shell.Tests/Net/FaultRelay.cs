using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace KZ.Shell.Tests.Net;

/// <summary>
/// A loopback relay between the client and a game server that plays a bad network: it cuts a connection after a
/// given number of bytes in one direction, goes silent (reads and drops what both sides send, so only a close
/// gets through), trickles the server's bytes one at a time, or resets every connection at once.
/// </summary>
public sealed class FaultRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<Pair, byte> pairs = new();
    private readonly CancellationTokenSource stop = new();
    private readonly int targetPort;
    private int accepted;
    private int disposed;
    private volatile bool silent;
    private volatile bool trickle;
    private long nextClientCut = long.MaxValue;
    private long nextServerCut = long.MaxValue;

    public FaultRelay(int targetPort)
    {
        this.targetPort = targetPort;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Connections the relay holds open now.</summary>
    public int Open => pairs.Count;

    /// <summary>While true, bytes in both directions are read and dropped; a close still passes.</summary>
    public bool Silent
    {
        get => silent;
        set => silent = value;
    }

    /// <summary>While true, the server's bytes go to the client one per write, a millisecond apart.</summary>
    public bool Trickle
    {
        get => trickle;
        set => trickle = value;
    }

    /// <summary>
    /// Resets the current connection once <paramref name="bytes"/> more bytes went from the client to the server
    /// (<paramref name="fromClient"/>) or back, after passing exactly that many on; later connections pass whole.
    /// </summary>
    public void CutAfter(bool fromClient, long bytes)
    {
        foreach (Pair pair in pairs.Keys)
        {
            pair.CutAfter(fromClient, bytes);
        }
    }

    /// <summary>The same cut for the next connection only, counted from its first byte.</summary>
    public void CutNextAfter(bool fromClient, long bytes) =>
        Interlocked.Exchange(ref fromClient ? ref nextClientCut : ref nextServerCut, bytes);

    /// <summary>Aborts every connection with a reset, as a dropped network would.</summary>
    public void ResetAll()
    {
        foreach (Pair pair in pairs.Keys)
        {
            pair.Close(reset: true);
            pairs.TryRemove(pair, out _);
        }
    }

    /// <summary>Stops listening, so the port refuses, and resets every connection; safe to call again.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        stop.Cancel();
        listener.Stop();
        ResetAll();
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await server.ConnectAsync(IPAddress.Loopback, targetPort).ConfigureAwait(false);
            client.NoDelay = true;
            var pair = new Pair(client, server);
            pair.CutAfter(fromClient: true, Interlocked.Exchange(ref nextClientCut, long.MaxValue));
            pair.CutAfter(fromClient: false, Interlocked.Exchange(ref nextServerCut, long.MaxValue));
            pairs[pair] = 0;
            Interlocked.Increment(ref accepted);
            _ = Pump(pair, fromClient: true);
            _ = Pump(pair, fromClient: false);
        }
    }

    private async Task Pump(Pair pair, bool fromClient)
    {
        Socket from = fromClient ? pair.Client : pair.Server;
        Socket to = fromClient ? pair.Server : pair.Client;
        byte[] buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (silent)
                {
                    continue;
                }

                int pass = (int)Math.Min(n, pair.Left(fromClient));
                if (!fromClient && trickle)
                {
                    for (int i = 0; i < pass; i++)
                    {
                        await to.SendAsync(buffer.AsMemory(i, 1), stop.Token).ConfigureAwait(false);
                        await Task.Delay(1, stop.Token).ConfigureAwait(false);
                    }
                }
                else
                {
                    await to.SendAsync(buffer.AsMemory(0, pass), stop.Token).ConfigureAwait(false);
                }

                pair.Count(fromClient, pass);
                if (pass < n)
                {
                    pair.Close(reset: true);
                    pairs.TryRemove(pair, out _);
                    return;
                }
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        // One side ended: the other sees an orderly close, as it would from the far end itself.
        pair.Close(reset: false);
        pairs.TryRemove(pair, out _);
    }

    private sealed class Pair(Socket client, Socket server)
    {
        private long clientToServer;
        private long serverToClient;
        private long clientCut = long.MaxValue;
        private long serverCut = long.MaxValue;
        private int closed;

        public Socket Client { get; } = client;

        public Socket Server { get; } = server;

        public long ClientToServer => Interlocked.Read(ref clientToServer);

        public long ServerToClient => Interlocked.Read(ref serverToClient);

        public void CutAfter(bool fromClient, long bytes)
        {
            long at = bytes == long.MaxValue ? long.MaxValue : (fromClient ? ClientToServer : ServerToClient) + bytes;
            Interlocked.Exchange(ref fromClient ? ref clientCut : ref serverCut, at);
        }

        /// <summary>Bytes that may still pass in the direction before the cut.</summary>
        public long Left(bool fromClient) =>
            Math.Max(0, Interlocked.Read(ref fromClient ? ref clientCut : ref serverCut) - (fromClient ? ClientToServer : ServerToClient));

        public void Count(bool fromClient, int bytes) => Interlocked.Add(ref fromClient ? ref clientToServer : ref serverToClient, bytes);

        public void Close(bool reset)
        {
            if (Interlocked.Exchange(ref closed, 1) != 0)
            {
                return;
            }

            foreach (Socket socket in new[] { Client, Server })
            {
                try
                {
                    if (reset)
                    {
                        socket.LingerState = new LingerOption(true, 0);
                    }
                    else
                    {
                        socket.Shutdown(SocketShutdown.Both);
                    }
                }
                catch (Exception error) when (error is SocketException or ObjectDisposedException)
                {
                }

                socket.Dispose();
            }
        }
    }
}
