/*
 * Listens on a loopback port and, for each accepted client, opens a connection to the target port
 * and copies bytes both ways with two pumps. The sockets of live pairs sit in one shared
 * dictionary, and whoever removes a socket from it is the one that closes it. Cutting resets those
 * sockets but leaves the listener running, so a client can connect again through the same port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace KZ.Soak;

/// <summary>
/// A loopback relay between the client and the game server that can cut every connection at once with a
/// reset, as a phone losing its network would; the client then resumes or reconnects through it.
/// </summary>
internal sealed class CuttingRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Used as a set; the byte values carry nothing. Each relayed connection adds two entries, so
    /// Open normally rises by two per client.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> sockets = new();
    private readonly CancellationTokenSource stop = new();
    private readonly int targetPort;
    private int accepted;

    public CuttingRelay(int targetPort)
    {
        this.targetPort = targetPort;
        // Port 0 lets the system choose a free port, so Port is known only once the listener has
        // started.
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref accepted);

    public int Open => sockets.Count;

    public void Cut()
    {
        foreach (Socket socket in sockets.Keys)
        {
            Close(socket, reset: true);
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so the accept loop and the pumps see the stop before their
        // sockets go away.
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }

    private void Close(Socket socket, bool reset)
    {
        // Both pumps and Cut may close the same socket; only the caller whose removal succeeds
        // goes on, so it is disposed once.
        if (!sockets.TryRemove(socket, out _))
        {
            return;
        }

        try
        {
            if (reset)
            {
                // Lingering for zero seconds makes the close send a reset instead of an orderly
                // end. If the option can't be set, the socket is still disposed below.
                socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }

        socket.Dispose();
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
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, targetPort).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // An unreachable target costs this client its connection but not the loop, and the
                // pair isn't counted in Accepted.
                server.Dispose();
                client.Dispose();
                continue;
            }

            client.NoDelay = true;
            // Both sockets are registered before the pumps start, because a pump that ended
            // earlier would find nothing to remove and leave them open.
            sockets[client] = 0;
            sockets[server] = 0;
            Interlocked.Increment(ref accepted);
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private async Task Pump(Socket from, Socket to)
    {
        byte[] buffer = new byte[16384];
        try
        {
            while (true)
            {
                // Zero bytes means the peer has finished sending. Each send is awaited before the
                // next receive, which keeps the bytes in order.
                int n = await from.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                await to.SendAsync(buffer.AsMemory(0, n), stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        // Either side ending ends the pair, so no half-open connection piles up over a long run.
        Close(from, reset: false);
        // Closing both makes the opposite pump's pending receive fail, and its own Close calls
        // then find nothing left to do.
        Close(to, reset: false);
    }
}
