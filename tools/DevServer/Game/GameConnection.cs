/*
 * Runs one client's TCP connection from its first frame to its close. RunAsync reads a header and
 * a body, then hands them to Handle before reading on, so the frames of one connection are
 * processed strictly in order. A hello or a resume has to set the session before a data frame can
 * be served. Writes also arrive from other threads, such as the push timer, and take turns on the
 * write lock. Close does its work once, however it is reached, and unhooks the connection from its
 * session and the server.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using QRFramework;

namespace KZ.Tools.DevServer.Game;

/// <summary>
/// The server side of one TCP connection: reads frames, answers the hello and the resume, opens data envelopes
/// and hands requests to the operations. Anything malformed ends the connection, never the server.
/// </summary>
internal sealed class GameConnection
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    /// <summary>
    /// Keeps frames whole: replies and timer pushes share the stream, and interleaved writes would
    /// break the framing for the client.
    /// </summary>
    private readonly Lock writeLock = new();
    private readonly RSACryption rsa = new();
    private GameSession? session;
    /// <summary>
    /// Set at construction, so a client that connects and never says hello also runs into the
    /// heartbeat timeout.
    /// </summary>
    private long lastBeat = Environment.TickCount64;
    /// <summary>
    /// 0 while open, 1 from the first Close on; it never goes back.
    /// </summary>
    private int closed;

    public GameConnection(GameServer server, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        socket.NoDelay = true;
        // The stream owns the socket, so disposing the stream in Close also closes the socket and
        // ends a read still waiting in RunAsync.
        stream = new NetworkStream(socket, ownsSocket: true);
    }

    public bool IsOpen => Volatile.Read(ref closed) == 0;

    public string Peer { get; private set; } = "";

    /// <summary>Milliseconds (environment tick count) of the last heartbeat, or of the handshake before any.</summary>
    public long LastBeat => Interlocked.Read(ref lastBeat);

    public GameSession? Session => Volatile.Read(ref session);

    public async Task RunAsync(CancellationToken stop)
    {
        // Read once while the socket is open, because a disposed socket can no longer be asked for
        // its address and Close still logs it.
        Peer = socket.RemoteEndPoint?.ToString() ?? "?";
        byte[] header = new byte[SocketHelper.FrameHeaderLength];
        try
        {
            while (IsOpen)
            {
                await stream.ReadExactlyAsync(header, stop).ConfigureAwait(false);
                int type = header[0];
                // The type is byte 0 and the body length the next four, big-endian: 00 00 01 00
                // means 256 bytes.
                int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1));
                // Checked before the allocation below, so a stated length cannot claim more memory
                // than the limit. Zero passes and gives an empty body.
                if (length < 0 || length > server.Options.MaxBodyLength)
                {
                    Close("frame of type " + type + " states a body of " + length + " bytes");
                    return;
                }

                byte[] body = new byte[length];
                await stream.ReadExactlyAsync(body, stop).ConfigureAwait(false);
                try
                {
                    Handle(type, body);
                }
                catch (Exception error) when (error is EndOfStreamException or InvalidDataException or CryptographicException or ArgumentException)
                {
                    // An EndOfStreamException from a body that is too short must be caught here:
                    // it is an IOException too, and the outer catch would report it as a close by
                    // the client.
                    Close("malformed frame of type " + type + ": " + error.Message);
                    return;
                }
            }
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(error is EndOfStreamException ? "closed by the client" : error.Message);
        }
    }

    public void Send(byte[] frame)
    {
        lock (writeLock)
        {
            // Frames for a closed connection are dropped silently. A close can still come during
            // the write, which is why ObjectDisposedException is caught below.
            if (!IsOpen)
            {
                return;
            }

            try
            {
                stream.Write(frame);
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException)
            {
                Close("write failed: " + error.Message);
            }
        }
    }

    public void Close(string reason)
    {
        // The read loop, the watchdog, a failed write and a replacing connection may all close at
        // once; the exchange lets exactly one of them through.
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        server.Note("connection " + Peer + (session is null ? "" : " of session " + session.Number) + " closed: " + reason);
        stream.Dispose();
        // Detach clears the session's connection only if it is still this one, so a connection
        // replaced by a resume does not cut off its successor.
        session?.Detach(this);
        server.Forget(this);
    }

    private void Handle(int type, byte[] body)
    {
        switch (type)
        {
            case ProtocolConst.CONNECT:
                Establish(new ByteBuffer(body));
                break;
            case ProtocolConst.RECONNECT:
                Resume(new ByteBuffer(body));
                break;
            case ProtocolConst.DataMsg:
                Serve(body);
                break;
            case ProtocolConst.HEARTBEAT:
                // Only heartbeats and handshakes move this time; data frames do not postpone the
                // timeout.
                Interlocked.Exchange(ref lastBeat, Environment.TickCount64);
                session?.CountHeartbeat();
                server.CountHeartbeat();
                break;
            default:
                server.Note("connection " + Peer + " sent a frame of unknown type " + type + ", ignored");
                break;
        }
    }

    /// <summary>
    /// Reads a hello made of a one-byte rid length, the rid, a two-byte key length and the key,
    /// with nothing after it.
    /// </summary>
    private void Establish(ByteBuffer hello)
    {
        byte[] ridBytes = hello.ReadBytes(hello.ReadByte());
        string publicKey = hello.ReadString(hello.ReadUShort());
        if (hello.Remaining != 0)
        {
            throw new InvalidDataException("the client hello has " + hello.Remaining + " bytes after its key");
        }

        byte[] sessionKey = RandomNumberGenerator.GetBytes(server.Options.SessionKeyLength);
        // The key follows two zero bytes, so a 16-byte key makes 18 bytes to encrypt. Encrypting
        // before OpenSession means that a public key that throws here leaves an older session of
        // the same rid untouched.
        byte[] reply = rsa.RSAEncrypt(publicKey, [0, 0, .. sessionKey]);
        GameSession opened = server.OpenSession(Encoding.UTF8.GetString(ridBytes), ridBytes, publicKey, sessionKey);
        Volatile.Write(ref session, opened);
        opened.Attach(this, resumed: false);
        Interlocked.Exchange(ref lastBeat, Environment.TickCount64);
        Send(SocketHelper.GenFinalMsgData(ProtocolConst.EstablishRes, reply));
    }

    /// <summary>
    /// Reads a rid with a one-byte length, an IV and, as the rest of the body, the cipher that
    /// proves knowledge of the session key.
    /// </summary>
    private void Resume(ByteBuffer resume)
    {
        byte[] ridBytes = resume.ReadBytes(resume.ReadByte());
        byte[] iv = resume.ReadBytes(SocketHelper.IVLength);
        byte[] cipher = resume.ReadBytes();
        string rid = Encoding.UTF8.GetString(ridBytes);
        // An unknown rid and a failed proof get the same answer.
        if (!server.TryGetSession(rid, out GameSession? known) || !Proves(known, ridBytes, iv, cipher))
        {
            server.Note("resume of rid " + rid + " refused");
            // Sent before Close, since Send does nothing once the connection is closed.
            Send(SocketHelper.GenFinalMsgData(ProtocolConst.ErrorMsg, ErrorBody(SampleOps.ResumeRefused)));
            Close("resume refused");
            return;
        }

        Volatile.Write(ref session, known);
        known.Attach(this, resumed: true);
        Interlocked.Exchange(ref lastBeat, Environment.TickCount64);

        // The same session key again, so frames kept for a resend still open on this side.
        Send(SocketHelper.GenFinalMsgData(ProtocolConst.EstablishRes, rsa.RSAEncrypt(known.PublicKey, [0, 0, .. known.SessionKey])));
    }

    /// <summary>
    /// The proof is the rid itself, padded with zero bytes to whole AES blocks and encrypted with
    /// the session key. A 5-byte rid in one 16-byte block must be followed by 11 zeros.
    /// </summary>
    private static bool Proves(GameSession known, byte[] ridBytes, byte[] iv, byte[] cipher)
    {
        // The last test also keeps the slices below in range, as the plain text has to hold at
        // least the whole rid.
        if (cipher.Length == 0 || cipher.Length % 16 != 0 || cipher.Length < ridBytes.Length)
        {
            return false;
        }

        byte[] plain = AesCrypto.Decrypt(cipher, known.SessionKey, iv);
        // The search returns -1 when no other byte than zero is found, also for an empty rest, so
        // a rid that fills its blocks exactly passes.
        bool padded = plain.AsSpan(ridBytes.Length).IndexOfAnyExcept((byte)0) < 0;
        // The session was found by the decoded string, and different invalid UTF-8 bytes can
        // decode to the same string, so the raw bytes are compared as well.
        return padded && CryptographicOperations.FixedTimeEquals(plain.AsSpan(0, ridBytes.Length), ridBytes)
            && CryptographicOperations.FixedTimeEquals(known.RidBytes, ridBytes);
    }

    private void Serve(byte[] body)
    {
        GameSession? current = Session;
        if (current is null)
        {
            throw new InvalidDataException("a data frame arrived before the handshake");
        }

        ByteBuffer? plain = SocketHelper.HandlerDataMsg(current.Envelope, new ByteBuffer(body));
        if (plain is null)
        {
            // A frame that yields no plain text is only counted; the connection stays open, unlike
            // after a malformed one.
            server.CountCorrupt();
            return;
        }

        byte kind = plain.ReadByte();
        if (kind != ProtocolConst.DataType_Request)
        {
            server.Note("session " + current.Number + " sent a data message of kind " + kind + ", ignored");
            return;
        }

        // After the kind come the message id and the opCode (four bytes each), a rid with a
        // one-byte length, and a payload with a four-byte length.
        int msgId = plain.ReadInt();
        int opCode = plain.ReadInt();
        string rid = plain.ReadString(plain.ReadByte());
        int length = plain.ReadInt();
        if (length < 0)
        {
            throw new InvalidDataException("request payload length " + length + " is negative");
        }

        server.Serve(new GameRequest(current, msgId, opCode, rid, plain.ReadBytes(length)));
    }

    private static byte[] ErrorBody(int code)
    {
        byte[] body = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(body, code);
        return body;
    }
}
