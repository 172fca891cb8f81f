using System.Buffers.Binary;
using QRFramework;

namespace KZ.Tools.DevServer.Game;

/// <summary>
/// One client session: its rid, the public key of its first hello, its session key and its current connection.
/// It outlives a dropped connection for the resume window, so responses and pushes follow it to the next one.
/// </summary>
public sealed class GameSession
{
    private readonly Lock gate = new();
    private GameConnection? connection;
    private Timer? pushTimer;
    private long heartbeats;
    private int resumes;
    private long detachedAt;

    internal GameSession(GameServer server, int number, string rid, byte[] ridBytes, string publicKey, byte[] sessionKey)
    {
        Server = server;
        Number = number;
        Rid = rid;
        RidBytes = ridBytes;
        PublicKey = publicKey;
        Envelope = new SocketInfo { Rid = rid, AesKey = sessionKey };
    }

    public GameServer Server { get; }

    /// <summary>Sessions are numbered from 1 in the order they were opened.</summary>
    public int Number { get; }

    public string Rid { get; }

    /// <summary>Set by the sample login operation.</summary>
    public bool LoggedIn { get; internal set; }

    public long HeartbeatCount => Interlocked.Read(ref heartbeats);

    /// <summary>How many times the session was resumed on a new connection.</summary>
    public int ResumeCount => Volatile.Read(ref resumes);

    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return connection is { IsOpen: true };
            }
        }
    }

    internal byte[] RidBytes { get; }

    internal string PublicKey { get; }

    /// <summary>The session key in the record the envelope helpers read.</summary>
    internal SocketInfo Envelope { get; }

    internal byte[] SessionKey => Envelope.AesKey!;

    /// <summary>Sends a server push with the given opCode and payload.</summary>
    public void Push(int opCode, byte[]? payload)
    {
        payload ??= [];
        byte[] plain = new byte[9 + payload.Length];
        plain[0] = ProtocolConst.DataType_Notify;
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(1), opCode);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(5), payload.Length);
        payload.CopyTo(plain, 9);
        SendPlain(plain);
    }

    /// <summary>Sends a server error frame carrying the code.</summary>
    public void SendErrorFrame(int errorCode)
    {
        byte[] body = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(body, errorCode);
        Send(SocketHelper.GenFinalMsgData(ProtocolConst.ErrorMsg, body));
    }

    /// <summary>Closes the current connection; the session stays open for a resume.</summary>
    public void Drop()
    {
        GameConnection? current;
        lock (gate)
        {
            current = connection;
        }

        current?.Close("dropped on request");
    }

    /// <summary>Pushes <see cref="SampleOps.TimePush"/> with the server time every interval until stopped.</summary>
    public void StartPush(TimeSpan interval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        lock (gate)
        {
            pushTimer?.Dispose();
            pushTimer = new Timer(_ => PushTime(), null, interval, interval);
        }
    }

    public void StopPush()
    {
        lock (gate)
        {
            pushTimer?.Dispose();
            pushTimer = null;
        }
    }

    internal void SendPlain(byte[] plain) =>
        Send(SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, SocketHelper.GenEncryptData(Envelope, plain)));

    internal void Send(byte[] frame)
    {
        GameConnection? current;
        lock (gate)
        {
            current = connection;
        }

        if (current is null)
        {
            Server.Note("session " + Number + " has no connection; a frame of " + frame.Length + " bytes is lost");
            return;
        }

        current.Send(frame);
    }

    /// <summary>Makes <paramref name="next"/> the session's connection, closing the one it replaces.</summary>
    internal void Attach(GameConnection next, bool resumed)
    {
        GameConnection? previous;
        lock (gate)
        {
            previous = connection;
            connection = next;
        }

        if (resumed)
        {
            Interlocked.Increment(ref resumes);
        }

        if (previous is not null && previous != next)
        {
            previous.Close("replaced by a newer connection of the session");
        }
    }

    internal void Detach(GameConnection closed)
    {
        lock (gate)
        {
            if (connection == closed)
            {
                connection = null;
                detachedAt = Environment.TickCount64;
            }
        }
    }

    /// <summary>True when the session has had no connection for longer than the window.</summary>
    internal bool ExpiredAt(long now, TimeSpan window)
    {
        lock (gate)
        {
            return connection is null && now - detachedAt > window.TotalMilliseconds;
        }
    }

    internal void CountHeartbeat() => Interlocked.Increment(ref heartbeats);

    internal void End()
    {
        StopPush();
        Drop();
    }

    private void PushTime()
    {
        byte[] time = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(time, Server.Options.ServerTimeMs());
        Push(SampleOps.TimePush, time);
    }
}
