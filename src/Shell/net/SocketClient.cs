using System.Net;
using System.Net.Sockets;
using KZ.Engine;
using QuorinHot;

namespace QRFramework;

/// <summary>
/// One TCP connection to the game server: asynchronous connect, one read outstanding at a time, frames cut
/// from the byte stream, serialised writes. Every connection attempt has its own generation number, carried
/// by each event it raises, so the network manager can ignore what a replaced connection still reports.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;

    /// <summary>
    /// Wall-clock seconds the caller's thread waits for a connection attempt before reporting it as timed out. Read
    /// off the player's clock (<see cref="Time.RealtimeSinceStartup"/>): neither scaled nor clipped by a long frame.
    /// </summary>
    public const double ConnectWaitSeconds = 2;

    public const int SocketTimeoutMs = 2000;

    /// <summary>Largest frame body accepted by default; a longer stated length ends the connection.</summary>
    public const int DefaultMaxBodyLength = 4 * 1024 * 1024;

    // Process-wide on purpose: a generation is an id, and ids unique across runs can never be mistaken for each other.
    private static int lastGeneration;

    private readonly NetEventSink sink;
    private readonly NetRoomWait waitForRoom;
    private readonly Lock gate = new();
    private Link? link;
    private int generation;
    private Task lastAttempt = Task.CompletedTask;
    private string? closeReason;

    /// <summary>A client whose events go to <see cref="NetworkManager.FireEvent(int, ByteBuffer)"/>: the current run's queue.</summary>
    public SocketClient()
        : this(NetworkManager.CurrentSink(), NetworkManager.CurrentRoomWait())
    {
    }

    internal SocketClient(NetEventSink sink, NetRoomWait? waitForRoom = null)
    {
        ArgumentNullException.ThrowIfNull(sink);
        this.sink = sink;
        this.waitForRoom = waitForRoom ?? NoWait;
    }

    private enum ConnectPhase
    {
        Connecting,
        TimedOut,
        Connected,
        Failed,
    }

    /// <summary>Largest frame body this client accepts on its next connection.</summary>
    public int MaxBodyLength { get; set; } = DefaultMaxBodyLength;

    /// <summary>Generation of the latest <see cref="ConnectServer"/>; 0 before the first.</summary>
    internal int Generation => Volatile.Read(ref generation);

    /// <summary>
    /// Why the latest connection ended, as written to the engine's error log: set before its close event is raised,
    /// so whoever handles the event can name the reason; null while it is open or when it was the client's own close.
    /// </summary>
    public string? CloseReason => Volatile.Read(ref closeReason);

    /// <summary>The latest attempt's connect and read, done once its connection has ended and been reported.</summary>
    internal Task LastAttempt => Volatile.Read(ref lastAttempt);

    /// <summary>Prepares the client for use; each connection brings its own receive buffers.</summary>
    public void OnRegister()
    {
    }

    /// <summary>Closes the connection and drops its buffers.</summary>
    public void OnRemove() => Close();

    /// <summary>Ends the connection; as the client's own doing, it is neither logged as a failure nor reported as an event.</summary>
    public void Close()
    {
        Link? current;
        lock (gate)
        {
            current = link;
            link = null;
        }

        current?.ShutByOwner();
    }

    public bool IsConnect()
    {
        Link? current = Volatile.Read(ref link);
        return current is not null && current.IsOpen;
    }

    /// <summary>
    /// Starts a connection attempt and returns at once; a previous connection is closed first and what it still
    /// reports is tagged with its own generation. Raises 101 when connected, 104 when the attempt fails or has
    /// not completed after <see cref="ConnectWaitSeconds"/> of wall-clock time. The caller's thread does the
    /// waiting, without blocking its frame: <see cref="PollConnectWait"/> checks the attempt once a frame.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        // The new generation goes first: the old read loop, failing once its socket is shut, must already see
        // itself replaced and stay silent.
        int attempt = Interlocked.Increment(ref lastGeneration);
        Volatile.Write(ref generation, attempt);
        Volatile.Write(ref closeReason, null);
        Close();

        IPAddress[] addresses = Resolve(host);
        if (addresses.Length == 0)
        {
            EngineLog.Error("host invalid");
            Raise(ProtocolConst.ConnectTimeout, attempt);
            return;
        }

        var client = new TcpClient(addresses[0].AddressFamily)
        {
            SendTimeout = SocketTimeoutMs,
            ReceiveTimeout = SocketTimeoutMs,
            NoDelay = true,
        };
        if (addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
        {
            // A name may resolve to IPv6 first and IPv4 next; one dual-mode socket can try both.
            client.Client.DualMode = true;
        }

        var next = new Link(this, client, attempt, host, port, Time.RealtimeSinceStartup);
        lock (gate)
        {
            link = next;
        }

        Volatile.Write(ref lastAttempt, ConnectAsync(next, addresses));
    }

    /// <summary>Raises 104 once when the current attempt has outlived its wall-clock wait; called every frame on the main thread.</summary>
    public void PollConnectWait()
    {
        Link? current = Volatile.Read(ref link);
        if (current is null || !current.ExpireWait(Time.RealtimeSinceStartup))
        {
            return;
        }

        Logger.LogWarning("host: " + current.Host + ", port: " + current.Port + ", is not available");
        Raise(ProtocolConst.ConnectTimeout, current.Generation);
    }

    /// <summary>Queues a framed message for the connection; frames are written whole and in order.</summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Link? current = Volatile.Read(ref link);
        if (current is null || !current.IsOpen)
        {
            EngineLog.Error("client.connected----->>false");
            return;
        }

        current.Send(message);
    }

    private static IPAddress[] Resolve(string host)
    {
        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            return [];
        }
        catch (ArgumentException)
        {
            return [];
        }
    }

    private static ValueTask NoWait() => ValueTask.CompletedTask;

    private static bool IsIoFailure(Exception error) =>
        error is IOException or SocketException or ObjectDisposedException or InvalidOperationException;

    private void Raise(int code, int attempt) => sink(code, new ByteBuffer(), attempt);

    private bool IsCurrent(Link candidate) => Volatile.Read(ref generation) == candidate.Generation;

    private async Task ConnectAsync(Link attempt, IPAddress[] addresses)
    {
        try
        {
            await attempt.Client.ConnectAsync(addresses, attempt.Port).ConfigureAwait(false);
        }
        catch (Exception error) when (IsIoFailure(error))
        {
            if (attempt.FailConnect())
            {
                Logger.LogWarning("connect to " + attempt.Host + ":" + attempt.Port + " failed: " + error.Message);
                Raise(ProtocolConst.ConnectTimeout, attempt.Generation);
            }

            attempt.Shut();
            return;
        }

        if (!attempt.CompleteConnect())
        {
            attempt.Shut();
            return;
        }

        Raise(ProtocolConst.SocketConnect, attempt.Generation);
        await ReadLoop(attempt).ConfigureAwait(false);
    }

    private async Task ReadLoop(Link attempt)
    {
        try
        {
            while (true)
            {
                // A receiver that is behind holds this read back, and with it the server, through TCP's window.
                await waitForRoom().ConfigureAwait(false);
                int count = await attempt.Stream!.ReadAsync(attempt.ByteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                if (count < 1)
                {
                    OnDisconnected(attempt, DisType.Disconnect, "bytesRead < 1");
                    return;
                }

                string? refusal = attempt.Frames.Append(attempt.ByteBuffer.AsSpan(0, count));
                if (refusal is not null)
                {
                    // A stream that cannot be framed is not going to recover: end it like a close, without a resume.
                    OnDisconnected(attempt, DisType.Disconnect, refusal);
                    return;
                }
            }
        }
        catch (Exception error) when (IsIoFailure(error) && attempt.IsShutByOwner)
        {
            // The client's own close (a new connection, a disconnect, the end of the run) ends the pending read.
        }
        catch (Exception error) when (IsIoFailure(error))
        {
            if (IsCurrent(attempt))
            {
                Logger.LogError("read net work data exception. msg: " + error.Message);
                Logger.LogError(error.StackTrace);
            }

            OnDisconnected(attempt, DisType.Exception, error.Message);
        }
    }

    private void OnReceivedMessage(Link attempt, int type, byte[] body)
    {
        if (body.Length == 0)
        {
            return;
        }

        // Frame types share the event queue with the transport's own events; a server must not forge those.
        if (type is >= ProtocolConst.SocketConnect and <= ProtocolConst.ConnectTimeout)
        {
            Logger.LogWarning("frame of type " + type + " is a transport event code, dropped");
            return;
        }

        sink(type, new ByteBuffer(body), attempt.Generation);
    }

    private void OnDisconnected(Link attempt, DisType kind, string text)
    {
        lock (gate)
        {
            if (link == attempt)
            {
                link = null;
            }
        }

        attempt.Shut();
        if (!IsCurrent(attempt) || attempt.IsShutByOwner)
        {
            return;
        }

        Volatile.Write(ref closeReason, text);
        EngineLog.Error("Connection was closed by the server:>" + text + " Distype:>" + kind);
        Raise(kind == DisType.Exception ? ProtocolConst.Exception : ProtocolConst.Disconnect, attempt.Generation);
    }

    /// <summary>One connection attempt with its own receive buffers and write queue.</summary>
    private sealed class Link
    {
        private readonly Lock state = new();
        private readonly Queue<byte[]> outgoing = new();
        private readonly double startedAt;
        private ConnectPhase phase = ConnectPhase.Connecting;
        private bool shut;
        private bool shutByOwner;
        private bool writing;

        public Link(SocketClient owner, TcpClient client, int generation, string host, int port, double startedAt)
        {
            Client = client;
            Generation = generation;
            Host = host;
            Port = port;
            this.startedAt = startedAt;
            Frames = new FrameAccumulator(owner.MaxBodyLength, (type, body) => owner.OnReceivedMessage(this, type, body));
        }

        public TcpClient Client { get; }

        public int Generation { get; }

        public NetworkStream? Stream { get; private set; }

        public byte[] ByteBuffer { get; } = new byte[MAX_READ];

        public FrameAccumulator Frames { get; }

        public string Host { get; }

        public int Port { get; }

        public bool IsOpen
        {
            get
            {
                lock (state)
                {
                    return !shut && Stream is not null && Client.Connected;
                }
            }
        }

        /// <summary>True once the owning client closed the attempt itself, so its end is nobody's failure.</summary>
        public bool IsShutByOwner
        {
            get
            {
                lock (state)
                {
                    return shutByOwner;
                }
            }
        }

        public bool ExpireWait(double now)
        {
            lock (state)
            {
                if (shut || phase != ConnectPhase.Connecting || now - startedAt < ConnectWaitSeconds)
                {
                    return false;
                }

                phase = ConnectPhase.TimedOut;
                return true;
            }
        }

        /// <summary>Marks the attempt failed; true when nobody has been told about it yet.</summary>
        public bool FailConnect()
        {
            lock (state)
            {
                bool untold = !shut && phase == ConnectPhase.Connecting;
                phase = ConnectPhase.Failed;
                return untold;
            }
        }

        /// <summary>Takes the connected stream; false when the attempt was closed meanwhile.</summary>
        public bool CompleteConnect()
        {
            lock (state)
            {
                if (shut)
                {
                    return false;
                }

                Stream = Client.GetStream();
                phase = ConnectPhase.Connected;
                return true;
            }
        }

        public void Send(byte[] message)
        {
            lock (outgoing)
            {
                outgoing.Enqueue(message);
                if (writing)
                {
                    return;
                }

                writing = true;
            }

            _ = WriteLoop();
        }

        public void ShutByOwner()
        {
            lock (state)
            {
                shutByOwner = true;
            }

            Shut();
        }

        public void Shut()
        {
            lock (state)
            {
                if (shut)
                {
                    return;
                }

                shut = true;
            }

            Client.Dispose();
            lock (outgoing)
            {
                outgoing.Clear();
            }
        }

        private async Task WriteLoop()
        {
            while (true)
            {
                byte[]? next;
                lock (outgoing)
                {
                    if (!outgoing.TryDequeue(out next))
                    {
                        writing = false;
                        return;
                    }
                }

                try
                {
                    await Stream!.WriteAsync(next).ConfigureAwait(false);
                }
                catch (Exception error) when (IsIoFailure(error))
                {
                    Logger.LogError("OnWrite--->>>" + error.Message);
                    lock (outgoing)
                    {
                        outgoing.Clear();
                        writing = false;
                    }

                    return;
                }
            }
        }
    }
}
