/*
 * Serves one TCP client on loopback for as long as the connection lasts. The constructor starts
 * listening and launches Serve, which reads frames made of a type byte, a big-endian body length
 * and the body, and answers each before reading the next. Envelope mode opens the body with the
 * session key and sends the payload back through Response; plain mode reframes the body unchanged.
 * Dispose ends the loop by closing the sockets under it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QRFramework;

namespace KZ.Bench.Net;

/// <summary>
/// A one-client loopback server for the round-trip figures: it returns each frame as it came (plain echo), or
/// opens the data envelope and answers with an enveloped response carrying the same payload, as the game
/// server would.
/// </summary>
public sealed class LoopbackEchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly SocketInfo session;
    private readonly bool envelope;
    private Socket? client;

    public LoopbackEchoServer(bool envelope, byte[] sessionKey)
    {
        this.envelope = envelope;
        session = new SocketInfo { Rid = "bench", AesKey = sessionKey };
        listener.Start();
        _ = Serve();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        // Stopping the listener ends a pending accept, and disposing the client ends a pending
        // read; Serve catches the resulting exceptions and finishes.
        listener.Stop();
        client?.Dispose();
    }

    /// <summary>
    /// Layout: type at 0, message id at 1, an eight-byte number at 5, four bytes left zero at 13,
    /// payload length at 17, payload from 21. A 64-byte payload gives 85 bytes.
    /// </summary>
    private static byte[] Response(int msgId, byte[] payload)
    {
        byte[] plain = new byte[21 + payload.Length];
        plain[0] = ProtocolConst.DataType_Response;
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(1), msgId);
        BinaryPrimitives.WriteInt64BigEndian(plain.AsSpan(5), 1_700_000_000_000);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(17), payload.Length);
        payload.CopyTo(plain, 21);
        return plain;
    }

    private async Task Serve()
    {
        try
        {
            client = await listener.AcceptSocketAsync().ConfigureAwait(false);
            // Without this, Nagle's algorithm could hold back small replies and distort the
            // round-trip time.
            client.NoDelay = true;
            using var stream = new NetworkStream(client, ownsSocket: false);
            byte[] header = new byte[5];
            while (true)
            {
                // A closed connection raises EndOfStreamException here, an IOException, which is
                // the normal way out of the endless loop.
                await stream.ReadExactlyAsync(header).ConfigureAwait(false);
                byte[] body = new byte[BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1))];
                await stream.ReadExactlyAsync(body).ConfigureAwait(false);
                if (!envelope)
                {
                    await stream.WriteAsync(SocketHelper.GenFinalMsgData(header[0], body)).ConfigureAwait(false);
                    continue;
                }

                ByteBuffer request = SocketHelper.HandlerDataMsg(session, new ByteBuffer(body))
                    ?? throw new InvalidDataException("the benchmark client sent an envelope that fails its check");
                // These reads must follow the request's field order, since each one advances the
                // buffer. The skipped block carries a one-byte length, the payload a four-byte
                // one.
                request.ReadByte();
                int msgId = request.ReadInt();
                request.ReadInt();
                request.ReadBytes(request.ReadByte());
                byte[] payload = request.ReadBytes(request.ReadInt());
                await stream.WriteAsync(SocketHelper.GenDataFrame(session, Response(msgId, payload))).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}
