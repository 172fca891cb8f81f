using System.Security.Cryptography;
using System.Text;
using KZ.Engine;
using QuorinHot;

namespace QRFramework;

/// <summary>
/// The bridge between the game-server connection and the game logic. Transport threads queue their events;
/// every frame the main thread drains the queue, runs the handshake, matches responses to pending requests by
/// msgId, feeds the server-time estimate and hands each result on as a boxed (code, <see cref="ServerNetMsg"/>)
/// pair. A timer thread sends heartbeats while a session is established. The event queue belongs to the run:
/// when the run ends it is emptied and closed, with the manager's connection and heartbeat.
/// </summary>
public sealed class NetworkManager : AbstractManager<NetworkManager>
{
    public const int DefaultHeartbeatIntervalMs = 10000;

    /// <summary>Trim threshold of the pending list: older entries go once this many wait.</summary>
    public const int PendingTrimCount = 10;

    /// <summary>Hard bound of the pending list when responses stop arriving; the oldest entries go first.</summary>
    public const int MaxPendingRequests = 1024;

    /// <summary>
    /// Bytes of received frames the run's queue holds by default before the connection stops reading: a server
    /// that pushes faster than the game consumes then waits on TCP's flow control instead of filling memory.
    /// </summary>
    public const long DefaultMaxQueuedBytes = 16L * 1024 * 1024;

    private static readonly byte[] HeartbeatFrame = SocketHelper.GenFinalMsgData(ProtocolConst.HEARTBEAT, null);

    private readonly Dictionary<int, WaitingRequest> _sendingReqs = [];
    private readonly EventQueue events;
    private SocketClient socket;
    private SocketInfo info = new();
    private Timer? heartTimer;
    private int heartbeatIntervalMs = DefaultHeartbeatIntervalMs;
    private int maxBodyLength = SocketClient.DefaultMaxBodyLength;
    private bool _isReconnecting;
    private bool _isDiscnnecting;

    // The resume under way has lost its connection and the game has been told: its own Reconnect may start another.
    private bool resumeLost;
    private int _lastResMsgId = -1;
    private int refusedGeneration;

    public NetworkManager()
    {
        events = RunServices.Current.Get<EventQueue>();
        socket = new SocketClient(events.Fire, events.WaitForRoom);
    }

    /// <summary>
    /// Receives every message as a boxed <c>KeyValuePair&lt;int, ServerNetMsg?&gt;</c>: the script host's
    /// DispatchMsg, which calls "DispatchMessage" of the game logic. Messages are dropped while it is unset.
    /// </summary>
    public Action<object>? MessageDispatcher { get; set; }

    /// <summary>Heartbeat period in milliseconds; 10 s unless a setting shortens it.</summary>
    public int HeartbeatIntervalMs
    {
        get => heartbeatIntervalMs;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            heartbeatIntervalMs = value;
            heartTimer?.Change(value, value);
        }
    }

    /// <summary>Largest frame body accepted from the server, from the next connection on.</summary>
    public int MaxBodyLength
    {
        get => maxBodyLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxBodyLength = value;
            socket.MaxBodyLength = value;
        }
    }

    /// <summary>
    /// Received bytes the run's event queue may hold before the connection stops reading until the game has
    /// drained it to half; nothing queued is ever dropped for it.
    /// </summary>
    public long MaxQueuedBytes
    {
        get => events.MaxBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            events.MaxBytes = value;
        }
    }

    /// <summary>
    /// Why the connection last ended other than by the game's own request: the transport's reason for a close or a
    /// failed read, or the protocol error that made the manager close it; null until then and after a new connect.
    /// Set before the game hears of the close, so its handler can read it.
    /// </summary>
    public string? LastCloseReason { get; private set; }

    internal SocketInfo Info => info;

    internal IReadOnlyCollection<int> PendingMsgIds => _sendingReqs.Keys;

    internal int LastResponseMsgId => _lastResMsgId;

    /// <summary>Events queued in the current run and not yet handled.</summary>
    internal static int QueuedEventCount => RunServices.Current.Find<EventQueue>()?.Count ?? 0;

    /// <summary>Bytes of the events queued in the current run and not yet handled.</summary>
    internal static long QueuedEventBytes => RunServices.Current.Find<EventQueue>()?.Bytes ?? 0;

    /// <summary>True while a connection of the current run waits for its queue to drain before it reads on.</summary>
    internal static bool IsReadHeld => RunServices.Current.Find<EventQueue>()?.IsReadHeld ?? false;

    /// <summary>Queues an event for the current run's next frame; callable from any thread the run started.</summary>
    public static void FireEvent(int @event, ByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        RunServices.Current.Get<EventQueue>().Fire(@event, data, 0);
    }

    /// <summary>The current run's queue, for a connection made now: its events reach this run from any thread.</summary>
    internal static NetEventSink CurrentSink() => RunServices.Current.Get<EventQueue>().Fire;

    /// <summary>The current run's queue's wait for room, for a connection made now.</summary>
    internal static NetRoomWait CurrentRoomWait() => RunServices.Current.Get<EventQueue>().WaitForRoom;

    /// <summary>Starts a new session: a fresh identity record, msgIds from 1, and a connection attempt.</summary>
    public void ConnectServer(string rid, string host, int port)
    {
        ArgumentNullException.ThrowIfNull(rid);
        if (Encoding.UTF8.GetByteCount(rid) > SocketHelper.MaxRidBytes)
        {
            throw new ArgumentException($"The rid is {Encoding.UTF8.GetByteCount(rid)} bytes of UTF-8; at most {SocketHelper.MaxRidBytes} fit its length field.", nameof(rid));
        }

        ArgumentException.ThrowIfNullOrEmpty(host);
        if (info.IsConnectted)
        {
            Logger.LogWarning("server is connected, cannot connect again, host is: " + host + ", port is: " + port);
        }

        _isReconnecting = false;
        _isDiscnnecting = false;
        resumeLost = false;
        _lastResMsgId = -1;
        LastCloseReason = null;

        // msgIds restart at 1, so requests of the old session must not catch the new session's responses.
        _sendingReqs.Clear();
        Volatile.Write(ref info, new SocketInfo { Rid = rid, Host = host, Port = port });
        socket.ConnectServer(host, port);
    }

    /// <summary>Sends one request and returns its msgId; with a handler it waits for its response.</summary>
    public int Request(byte[]? data, int opCode, RequestHandler? handler)
    {
        SocketInfo session = info;
        lock (session)
        {
            if (session.AesKey is null)
            {
                throw new InvalidOperationException("There is no session with the game server yet: requests can be sent once the connected message (9531) has arrived.");
            }

            byte[] frame = SocketHelper.GenDataFrame(session, SocketHelper.GenRequestData(session, data, opCode));
            int msgId = session.MsgId;
            socket.WriteMessage(frame);
            if (handler is not null)
            {
                _sendingReqs[msgId] = new WaitingRequest { Handler = handler, Buffer = frame, OpCode = opCode, MsgId = msgId };
                TrimPending();
            }

            return msgId;
        }
    }

    /// <summary>Sends a pending request's frame again, byte for byte.</summary>
    public void RequestAgain(int msgId)
    {
        if (!_sendingReqs.TryGetValue(msgId, out WaitingRequest? pending) || pending.Buffer is null)
        {
            Logger.LogWarning("can not find resend msgId: " + msgId);
            return;
        }

        socket.WriteMessage(pending.Buffer);
        Logger.Log("request again msg id: " + msgId + ", opCode is: " + pending.OpCode);
    }

    /// <summary>
    /// Resumes the session on a new connection under the current session key. Ignored while a resume is under way,
    /// unless that resume's connection was lost and reported (9530 or 9529): then it starts over.
    /// </summary>
    public void Reconnect() => TryResume();

    /// <summary>Starts a resume; false when the session cannot be resumed, or when a resume or disconnect holds it back.</summary>
    private bool TryResume()
    {
        if ((_isReconnecting && !resumeLost) || _isDiscnnecting)
        {
            return false;
        }

        if (!info.CheckCanReconnect())
        {
            Logger.LogError("reconnect failed! Info cannot reconnect!");
            return false;
        }

        socket.OnRemove();
        var next = new SocketClient(events.Fire, events.WaitForRoom) { MaxBodyLength = maxBodyLength };
        next.OnRegister();
        Volatile.Write(ref socket, next);
        _isReconnecting = true;
        _isDiscnnecting = false;
        resumeLost = false;
        info.IsConnectted = false;
        next.ConnectServer(info.Host!, info.Port);
        Logger.Log("begin reconnecting!");
        return true;
    }

    /// <summary>Closes the connection at the game logic's request; a connection error then starts no resume.</summary>
    public void DisconnectServer()
    {
        info.IsConnectted = false;
        _isDiscnnecting = true;
        socket.OnRemove();
        socket.OnRegister();
        socket.Close();
        Logger.Log("Disconnect Server");
    }

    /// <summary>Writes bytes the caller has framed itself.</summary>
    public void SendMsg(byte[] buffer) => socket.WriteMessage(buffer);

    /// <summary>Connected and the handshake is complete.</summary>
    public bool IsConnect() => socket.IsConnect() && info.IsConnectted;

    protected override void OnCreate()
    {
        socket.MaxBodyLength = maxBodyLength;
        socket.OnRegister();
        heartTimer = new Timer(HeartBeat, null, heartbeatIntervalMs, heartbeatIntervalMs);
        events.Owner = this;
    }

    protected override void OnUpdate()
    {
        socket.PollConnectWait();
        if (_sendingReqs.Count > 0 || (_isReconnecting && !resumeLost))
        {
            // An answer or a resume is awaited in game time: a run on simulated time must give the server wall time for it.
            World.Current?.PaceFrameOnWallClock();
        }

        // Only what was queued when the frame began: a flooding server cannot keep the main thread here.
        int count = events.Count;
        while (count-- > 0)
        {
            if (!events.TryTake(out NetEvent next))
            {
                return;
            }

            // What a connection closed for a protocol error still had queued is not the game's any more.
            if (next.Generation == 0 || (next.Generation == socket.Generation && next.Generation != refusedGeneration))
            {
                HandleEvent(next.Code, next.Body);
            }
        }
    }

    protected override void OnDestroy()
    {
        Release();
        EngineLog.Info("~NetworkManager was destroy");
    }

    private static bool IsMalformed(Exception error) =>
        error is EndOfStreamException or InvalidDataException or CryptographicException or ArgumentException;

    private void HandleEvent(int code, ByteBuffer body)
    {
        switch (code)
        {
            case ProtocolConst.DataMsg:
                HandleData(body);
                break;
            case ProtocolConst.EstablishRes:
                HandleEstablish(body);
                break;
            case ProtocolConst.ErrorMsg:
                HandleServerError(body);
                break;
            case ProtocolConst.SocketConnect:
                SendHello();
                break;
            case ProtocolConst.Exception:
                LastCloseReason = socket.CloseReason;
                HandleConnectionError();
                break;
            case ProtocolConst.Disconnect:
                Logger.Log("get disconnect signal");
                LastCloseReason = socket.CloseReason;
                resumeLost |= _isReconnecting;
                Dispatch(ProtocolConst.DisconnectToHotFix, null);
                break;
            case ProtocolConst.ConnectTimeout:
                // The attempt may still complete and carry the resume on; until then the game may start another.
                resumeLost |= _isReconnecting;
                Dispatch(ProtocolConst.TimeoutToHotFix, null);
                break;
            default:
                Logger.LogWarning("unknown event type: " + code);
                break;
        }
    }

    /// <summary>
    /// A connection error starts a resume by itself. When there is nothing to resume, or the error ended the resume
    /// itself, the game hears of the loss as a disconnect (9530) and decides: resuming again at once could loop on a
    /// server that keeps failing, and staying silent would leave the game waiting on a dead link.
    /// </summary>
    private void HandleConnectionError()
    {
        if (_isDiscnnecting)
        {
            return;
        }

        if (_isReconnecting)
        {
            Logger.LogWarning("the resume lost its connection");
            resumeLost = true;
        }
        else if (TryResume())
        {
            return;
        }

        Dispatch(ProtocolConst.DisconnectToHotFix, null);
    }

    private void SendHello()
    {
        byte[] frame;
        if (_isReconnecting)
        {
            Logger.Log("is reconnecting");
            frame = SocketHelper.GenFinalMsgData(ProtocolConst.RECONNECT, SocketHelper.GenReconnectData(info));
        }
        else
        {
            Logger.Log("is connecting");
            frame = SocketHelper.GenFinalMsgData(ProtocolConst.CONNECT, SocketHelper.GenEstablishData(info));
        }

        socket.WriteMessage(frame);
    }

    private void HandleEstablish(ByteBuffer body)
    {
        if (info.Rsa is null)
        {
            Logger.LogError("server hello before any client hello, dropped");
            return;
        }

        if (info.IsConnectted)
        {
            // A session has one key: a hello that would switch it mid-session is a broken or hostile server.
            CloseForProtocolError("a server hello arrived after the handshake was complete");
            return;
        }

        try
        {
            SocketHelper.HandlerConnectData(info, body);
        }
        catch (Exception error) when (IsMalformed(error))
        {
            Logger.LogError("server hello dropped: " + error.Message);
            return;
        }

        if (_isReconnecting)
        {
            _isReconnecting = false;
            resumeLost = false;
            Dispatch(ProtocolConst.ServerReconnectToHotFix, null);
        }
        else
        {
            Dispatch(ProtocolConst.ServerConnectToHotFix, null);
        }
    }

    /// <summary>Ends the session without a resume and tells the game, as a close by the server would.</summary>
    private void CloseForProtocolError(string reason)
    {
        info.IsConnectted = false;
        refusedGeneration = socket.Generation;
        socket.Close();
        LastCloseReason = "protocol error: " + reason;
        EngineLog.Error("The connection was closed for a protocol error: " + reason);
        Dispatch(ProtocolConst.DisconnectToHotFix, null);
    }

    private void HandleServerError(ByteBuffer body)
    {
        int errorCode;
        try
        {
            errorCode = body.ReadInt();
        }
        catch (EndOfStreamException)
        {
            Logger.LogError("server error frame shorter than its code, dropped");
            return;
        }

        Logger.LogError("recieve network error code: " + errorCode);
        Dispatch(ProtocolConst.DataResponseToHotFix, new ServerNetMsg(-1, -1, errorCode));
    }

    private void HandleData(ByteBuffer body)
    {
        if (info.AesKey is null)
        {
            Logger.LogError("data frame before the session key, dropped");
            return;
        }

        int code;
        ServerNetMsg? message;
        try
        {
            ByteBuffer? plain = SocketHelper.HandlerDataMsg(info, body);
            if (plain is null)
            {
                return;
            }

            byte kind = plain.ReadByte();
            switch (kind)
            {
                case ProtocolConst.DataType_Response:
                    code = ProtocolConst.DataResponseToHotFix;
                    message = ReadResponse(plain);
                    break;
                case ProtocolConst.DataType_Notify:
                    code = ProtocolConst.DataNotifyToHotFix;
                    message = new ServerNetMsg(plain.ReadInt(), ReadPayload(plain));
                    break;
                default:
                    Logger.LogError("error data msg type: " + kind);
                    return;
            }
        }
        catch (Exception error) when (IsMalformed(error))
        {
            Logger.LogError("data frame dropped: " + error.Message);
            return;
        }

        if (message is not null)
        {
            Dispatch(code, message);
        }
    }

    /// <summary>
    /// Reads a response and settles its pending entry; null when it is stale or unknown. State is settled before
    /// the game sees the message, so a handler that throws cannot get the same response twice.
    /// </summary>
    private ServerNetMsg? ReadResponse(ByteBuffer plain)
    {
        int msgId = plain.ReadInt();
        if (_lastResMsgId >= msgId)
        {
            Logger.LogWarning("last res msgId is: " + _lastResMsgId + ", but receive msg id is smaller: " + msgId);
            return null;
        }

        if (!_sendingReqs.TryGetValue(msgId, out WaitingRequest? pending))
        {
            Logger.LogWarning("msg sending req not found, id is: " + msgId);
            return null;
        }

        long serverTime = plain.ReadLong();
        int errorCode = plain.ReadInt();
        ServerNetMsg message;
        if (errorCode != 0)
        {
            Logger.LogWarning("msgId: " + msgId + " response error, errorCode is: " + errorCode);
            message = new ServerNetMsg(pending.OpCode, msgId, errorCode);
        }
        else
        {
            message = new ServerNetMsg(pending.Handler, pending.OpCode, ReadPayload(plain), msgId);
        }

        SystemTimeHelper.updateServerTime(serverTime);
        _lastResMsgId = msgId;
        _sendingReqs.Remove(msgId);
        return message;
    }

    private static byte[] ReadPayload(ByteBuffer plain)
    {
        int length = plain.ReadInt();
        if (length < 0)
        {
            throw new InvalidDataException("payload length " + length + " is negative");
        }

        return plain.ReadBytes(length);
    }

    private void TrimPending()
    {
        if (_sendingReqs.Count < PendingTrimCount)
        {
            return;
        }

        Logger.Log("waiting reqs count over 10, begin clear");
        foreach (int msgId in _sendingReqs.Keys)
        {
            if (msgId < _lastResMsgId)
            {
                _sendingReqs.Remove(msgId);
                Logger.Log("clear req msg id: " + msgId);
            }
        }

        while (_sendingReqs.Count > MaxPendingRequests)
        {
            int oldest = int.MaxValue;
            foreach (int msgId in _sendingReqs.Keys)
            {
                oldest = Math.Min(oldest, msgId);
            }

            _sendingReqs.Remove(oldest);
            Logger.LogWarning("waiting reqs over " + MaxPendingRequests + ", dropped the oldest: " + oldest);
        }
    }

    private void Dispatch(int code, ServerNetMsg? message)
    {
        Action<object>? dispatcher = MessageDispatcher;
        if (dispatcher is null)
        {
            Logger.LogWarning("no message dispatcher, dropped code " + code);
            return;
        }

        dispatcher(new KeyValuePair<int, ServerNetMsg?>(code, message));
    }

    /// <summary>Stops the heartbeat and closes the connection; safe to call again.</summary>
    private void Release()
    {
        Interlocked.Exchange(ref heartTimer, null)?.Dispose();
        Volatile.Read(ref socket).OnRemove();
        if (ReferenceEquals(events.Owner, this))
        {
            events.Owner = null;
        }
    }

    private void HeartBeat(object? state)
    {
        SocketClient current = Volatile.Read(ref socket);
        if (Volatile.Read(ref info).IsConnectted && current.IsConnect())
        {
            current.WriteMessage(HeartbeatFrame);
        }
    }

    /// <summary>
    /// The run's events from the transport threads. Once the run has ended nothing more is queued, what was
    /// queued is dropped, and the manager still registered (not torn down with its object) is released. The
    /// bytes it holds are counted: at the bound a connection's read loop waits until the main thread has taken
    /// the queue down to half, so the bound holds without dropping anything and a full queue does not make the
    /// read loop stop and start for every frame.
    /// </summary>
    private sealed class EventQueue : IDisposable
    {
        private readonly Lock gate = new();
        private readonly Queue<NetEvent> queued = new();
        private TaskCompletionSource? room;
        private long bytes;
        private long maxBytes = DefaultMaxQueuedBytes;
        private bool closed;

        /// <summary>The manager draining this queue; released with it when the run ends.</summary>
        public NetworkManager? Owner { get; set; }

        public int Count
        {
            get
            {
                lock (gate)
                {
                    return queued.Count;
                }
            }
        }

        public long Bytes
        {
            get
            {
                lock (gate)
                {
                    return bytes;
                }
            }
        }

        public bool IsReadHeld
        {
            get
            {
                lock (gate)
                {
                    return room is not null;
                }
            }
        }

        public long MaxBytes
        {
            get
            {
                lock (gate)
                {
                    return maxBytes;
                }
            }

            set
            {
                TaskCompletionSource? waiting;
                lock (gate)
                {
                    maxBytes = value;
                    waiting = bytes < value ? TakeRoom() : null;
                }

                waiting?.TrySetResult();
            }
        }

        public void Fire(int code, ByteBuffer body, int generation)
        {
            ArgumentNullException.ThrowIfNull(body);
            int size = body.Remaining;
            lock (gate)
            {
                if (!closed)
                {
                    queued.Enqueue(new NetEvent(code, body, generation, size));
                    bytes += size;
                }
            }
        }

        /// <summary>Done at once while the queue is under its bound or closed; else once it has drained to half.</summary>
        public ValueTask WaitForRoom()
        {
            lock (gate)
            {
                if (closed || bytes < maxBytes)
                {
                    return ValueTask.CompletedTask;
                }

                // Continuations run on the pool: the main thread that drains must never end up doing a socket read.
                room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return new ValueTask(room.Task);
            }
        }

        public bool TryTake(out NetEvent next)
        {
            TaskCompletionSource? waiting = null;
            bool taken;
            lock (gate)
            {
                taken = queued.TryDequeue(out next);
                if (taken)
                {
                    bytes -= next.Size;
                    if (bytes <= maxBytes / 2)
                    {
                        waiting = TakeRoom();
                    }
                }
            }

            waiting?.TrySetResult();
            return taken;
        }

        public void Dispose()
        {
            Owner?.Release();
            TaskCompletionSource? waiting;
            lock (gate)
            {
                closed = true;
                queued.Clear();
                bytes = 0;
                waiting = TakeRoom();
            }

            waiting?.TrySetResult();
        }

        private TaskCompletionSource? TakeRoom()
        {
            TaskCompletionSource? waiting = room;
            room = null;
            return waiting;
        }
    }
}
