/*
 * Accepts game clients and keeps what outlives a single connection: the sessions by rid, the
 * operations by opCode and the counters. AcceptLoop starts a GameConnection for each socket; that
 * connection calls back to open or find a session, to serve requests and to be forgotten on close.
 * A watchdog timer closes silent connections and expires sessions left without one. These paths
 * run on different threads, so the shared tables are concurrent and the counters interlocked.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace KZ.Tools.DevServer.Game;

/// <summary>
/// The development game server: the server side of the handshake and the resume, the data envelope, heartbeat
/// supervision and a table of operations (the sample ones unless replaced). Listens on loopback by default.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly ConcurrentDictionary<string, GameSession> sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set; the byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<GameConnection, byte> connections = new();
    private readonly ConcurrentDictionary<int, GameOperation> operations = new();
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    private Timer? watchdog;
    private int lastSessionNumber;
    private long heartbeats;
    private long droppedForSilence;
    private long corruptFrames;

    public GameServer(GameServerOptions? options = null)
    {
        Options = options ?? new GameServerOptions();
        if (Options.SessionKeyLength is not (16 or 24 or 32))
        {
            throw new ArgumentException($"Session keys must be 16, 24 or 32 bytes, not {Options.SessionKeyLength}.", nameof(options));
        }

        // Registered in the constructor, so a later SetOperation for the same opCode wins.
        SampleOps.Register(this);
    }

    public GameServerOptions Options { get; }

    /// <summary>Every player's battles, kept while the server runs.</summary>
    public BattleLedger Battles { get; } = new();

    /// <summary>The port listened on; known once started.</summary>
    public int Port => listener is null
        ? throw new InvalidOperationException("The game server has not been started.")
        : ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Heartbeat frames received over all sessions.</summary>
    public long HeartbeatCount => Interlocked.Read(ref heartbeats);

    /// <summary>Connections closed because their heartbeats stopped.</summary>
    public long DroppedForSilence => Interlocked.Read(ref droppedForSilence);

    /// <summary>Data frames that failed their check and were ignored.</summary>
    public long CorruptFrames => Interlocked.Read(ref corruptFrames);

    public int OpenConnections => connections.Count;

    public void Start()
    {
        if (listener is not null)
        {
            throw new InvalidOperationException("The game server is already started.");
        }

        // A literal address is used as it is; a name is resolved and its first address taken.
        IPAddress address = IPAddress.TryParse(Options.Host, out IPAddress? parsed)
            ? parsed
            : Dns.GetHostAddresses(Options.Host).FirstOrDefault()
                ?? throw new ArgumentException($"The game server host '{Options.Host}' resolves to no address.");
        listener = new TcpListener(address, Options.Port);
        listener.Start();
        // A quarter of the shorter limit: with 30 s and 2 min the watchdog runs every 7.5 s, so a
        // silent client is closed roughly 30 to 37.5 s after its last beat. The floor of 10 ms
        // keeps tiny limits from giving a period of zero.
        long period = Math.Max(10, (long)Math.Min(Options.HeartbeatTimeout.TotalMilliseconds, Options.ResumeWindow.TotalMilliseconds) / 4);
        watchdog = new Timer(_ => Supervise(), null, period, period);
        _ = AcceptLoop(listener);
        Note("game server listening on " + listener.LocalEndpoint);
    }

    /// <summary>Serves <paramref name="opCode"/> with <paramref name="operation"/>, replacing what served it before.</summary>
    public void SetOperation(int opCode, GameOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operations[opCode] = operation;
    }

    public bool TryGetSession(string rid, [NotNullWhen(true)] out GameSession? session) => sessions.TryGetValue(rid, out session);

    public void Dispose()
    {
        stop.Cancel();
        watchdog?.Dispose();
        listener?.Stop();
        // Each Close removes its entry through Forget while this loop runs, which a
        // ConcurrentDictionary allows.
        foreach (GameConnection connection in connections.Keys)
        {
            connection.Close("server stopped");
        }

        foreach (GameSession session in sessions.Values)
        {
            session.StopPush();
        }

        stop.Dispose();
    }

    internal void Note(string line) => Options.Log?.Invoke(line);

    internal void CountHeartbeat() => Interlocked.Increment(ref heartbeats);

    internal void CountCorrupt() => Interlocked.Increment(ref corruptFrames);

    internal void Forget(GameConnection connection) => connections.TryRemove(connection, out _);

    /// <summary>Opens a session for a hello; an older session of the same rid ends.</summary>
    internal GameSession OpenSession(string rid, byte[] ridBytes, string publicKey, byte[] sessionKey)
    {
        var opened = new GameSession(this, Interlocked.Increment(ref lastSessionNumber), rid, ridBytes, publicKey, sessionKey);
        GameSession? replaced = null;
        // The update delegate may run more than once when hellos for one rid race; its last run
        // sees the session really replaced, so ending the old one waits until after the call.
        sessions.AddOrUpdate(rid, opened, (_, old) =>
        {
            replaced = old;
            return opened;
        });
        // Stops the old session's push and closes its connection, which can no longer be resumed
        // because the rid now leads to the new session.
        replaced?.End();
        Note("session " + opened.Number + " opened for rid " + rid);
        return opened;
    }

    internal void Serve(GameRequest request)
    {
        // An unknown opCode is answered with an error and does not cost the client its connection.
        if (!operations.TryGetValue(request.OpCode, out GameOperation? operation))
        {
            request.RespondError(SampleOps.UnknownOperation);
            return;
        }

        try
        {
            operation(request);
        }
        catch (Exception error)
        {
            // A failing operation answers with an error; the connection and the server carry on.
            Note("operation " + request.OpCode + " failed: " + error);
            request.RespondError(SampleOps.OperationFailed);
        }
    }

    private async Task AcceptLoop(TcpListener listening)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await listening.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var connection = new GameConnection(this, accepted);
            // Added before RunAsync starts, because that may close at once, and an entry added
            // after its Forget would stay in the table.
            connections[connection] = 0;
            _ = connection.RunAsync(stop.Token);
        }
    }

    private void Supervise()
    {
        long now = Environment.TickCount64;
        foreach (GameConnection connection in connections.Keys)
        {
            // Closing detaches the session but keeps it in the table, so the client can still
            // resume within the window.
            if (now - connection.LastBeat > Options.HeartbeatTimeout.TotalMilliseconds)
            {
                Interlocked.Increment(ref droppedForSilence);
                connection.Close("no heartbeat for " + (now - connection.LastBeat) + " ms");
            }
        }

        foreach (KeyValuePair<string, GameSession> entry in sessions)
        {
            // Removes the entry only if the rid still maps to this same session, so one opened by
            // a new hello in the meantime survives.
            if (entry.Value.ExpiredAt(now, Options.ResumeWindow) && sessions.TryRemove(entry))
            {
                // The push timer would otherwise go on firing for a session that nobody can
                // resume.
                entry.Value.StopPush();
                Note("session " + entry.Value.Number + " expired");
            }
        }
    }
}
