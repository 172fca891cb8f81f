using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace KZ.Tools.Tests.GameServer;

/// <summary>
/// A loopback relay between the client and the game server. It forwards the client's bytes as they come and
/// the server's frame by frame through <see cref="ServerFrames"/>, which may split, merge, corrupt or drop them;
/// it can refuse to accept for a while (a gate), and reset or close the client side on request.
/// </summary>
public sealed class Relay : IDisposable
{
    private readonly TcpListener listener;
    private readonly int targetPort;
    private readonly ConcurrentBag<Socket> clientSides = [];
    private readonly ConcurrentBag<Socket> serverSides = [];
    private readonly CancellationTokenSource stop = new();
    private TcpClient? filler;
    private int accepted;

    /// <summary>A relay to <paramref name="targetPort"/>; a gated relay lets no connection complete until <see cref="Open"/>.</summary>
    public Relay(int targetPort, bool gated = false)
    {
        this.targetPort = targetPort;
        listener = new TcpListener(IPAddress.Loopback, 0);
        if (gated)
        {
            // With a backlog of 0 one pending connection fills the queue, so later connects wait in SYN retries.
            listener.Start(0);
            filler = new TcpClient();
            filler.Connect(IPAddress.Loopback, Port);
        }
        else
        {
            listener.Start();
            Open();
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>What to write to the client for one server frame (each array is one write); the frame itself when unset.</summary>
    public Func<int, byte[], IEnumerable<byte[]>>? ServerFrames { get; set; }

    public void Open() => _ = AcceptLoop();

    /// <summary>Aborts every client connection with a reset, as a failing network would.</summary>
    public void ResetClients()
    {
        foreach (Socket socket in clientSides)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (ObjectDisposedException)
            {
            }

            socket.Dispose();
        }
    }

    /// <summary>Closes every client connection gracefully.</summary>
    public void CloseClients()
    {
        foreach (Socket socket in clientSides)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
            }

            socket.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        filler?.Dispose();
        foreach (Socket socket in clientSides.Concat(serverSides))
        {
            socket.Dispose();
        }

        stop.Dispose();
    }

    private static async Task CopyClientToServer(Socket from, Socket to, CancellationToken token)
    {
        byte[] buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                await to.SendAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        to.Dispose();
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

            if (filler is not null && client.RemoteEndPoint is IPEndPoint remote && remote.Port == ((IPEndPoint)filler.Client.LocalEndPoint!).Port)
            {
                client.Dispose();
                continue;
            }

            client.NoDelay = true;
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await server.ConnectAsync(IPAddress.Loopback, targetPort).ConfigureAwait(false);
            clientSides.Add(client);
            serverSides.Add(server);
            Interlocked.Increment(ref accepted);
            _ = CopyClientToServer(client, server, stop.Token);
            _ = CopyServerToClient(server, client, stop.Token);
        }
    }

    private async Task CopyServerToClient(Socket from, Socket to, CancellationToken token)
    {
        byte[] header = new byte[5];
        try
        {
            using var stream = new NetworkStream(from, ownsSocket: false);
            while (true)
            {
                await stream.ReadExactlyAsync(header, token).ConfigureAwait(false);
                byte[] body = new byte[BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1))];
                await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
                IEnumerable<byte[]> writes = ServerFrames?.Invoke(header[0], body) ?? [[.. header, .. body]];
                foreach (byte[] write in writes)
                {
                    await to.SendAsync(write, token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        try
        {
            to.Shutdown(SocketShutdown.Both);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }
}
