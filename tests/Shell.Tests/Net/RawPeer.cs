using System.Net;
using System.Net.Sockets;

namespace KZ.Shell.Tests.Net;

/// <summary>A loopback listener standing in for a server that writes whatever bytes the test chooses.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener listener;

    public RawPeer(int backlog = 16)
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Accept(double seconds = 10)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        Socket accepted = listener.AcceptSocketAsync(timeout.Token).AsTask().GetAwaiter().GetResult();
        accepted.NoDelay = true;
        return accepted;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer when the client closes first.</summary>
    public static byte[] Read(Socket socket, int count, double seconds = 10)
    {
        byte[] buffer = new byte[count];
        int got = 0;
        socket.ReceiveTimeout = (int)(seconds * 1000);
        while (got < count)
        {
            int n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                break;
            }

            got += n;
        }

        return buffer[..got];
    }

    /// <summary>True when the client closed its side (the next read ends the stream) within the wait.</summary>
    public static bool SeesClose(Socket socket, double seconds = 10)
    {
        socket.ReceiveTimeout = (int)(seconds * 1000);
        byte[] one = new byte[1];
        try
        {
            while (socket.Receive(one) > 0)
            {
            }

            return true;
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose() => listener.Stop();
}
