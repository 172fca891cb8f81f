/*
 * Drives a SocketClient over loopback against a RawPeer whose end of the connection the test
 * holds, and checks the events the client reports. Most tests open with Connect, which returns the
 * server-side socket once the connected event has been recorded, then send, close or reset on that
 * socket and wait on the RecordingSink. Events arrive asynchronously, so a test waits for a later
 * event before asserting that something else did not happen. Dispose removes the client first,
 * then the accepted sockets, then the world.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using KZ.Engine;
using KZ.Shell.Tests.Assets;
using QRFramework;

namespace KZ.Shell.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    private readonly NetWorld world = new();
    private readonly RecordingSink events = new();
    private readonly List<Socket> accepted = [];
    private readonly SocketClient client;

    public SocketClientTests()
    {
        client = new SocketClient(events.Sink);
        client.OnRegister();
    }

    public void Dispose()
    {
        client.OnRemove();
        foreach (Socket socket in accepted)
        {
            socket.Dispose();
        }

        world.Dispose();
    }

    /// <summary>
    /// Returns only after the connected event is recorded, so that event is the first in the list
    /// and callers can skip it. The socket is registered for disposal before the assertion, so it
    /// is released even when the wait fails.
    /// </summary>
    private Socket Connect(RawPeer peer)
    {
        client.ConnectServer("127.0.0.1", peer.Port);
        Socket server = peer.Accept();
        accepted.Add(server);
        Assert.True(events.WaitForCode(ProtocolConst.SocketConnect));
        return server;
    }

    [Fact]
    public void ConnectRaisesConnectedWithAnEmptyBody()
    {
        using var peer = new RawPeer();

        Connect(peer);

        var connected = Assert.Single(events.Snapshot());
        // The event's generation must match the client's current one, which is how events of
        // different connections are told apart.
        Assert.Equal((ProtocolConst.SocketConnect, 0, client.Generation), (connected.Code, connected.Body.Length, connected.Generation));
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void FramesWrittenByteByByteArriveIntactAndEmptyBodiesAreDropped()
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);
        byte[] big = new byte[20000];
        new Random(3).NextBytes(big);
        // The frames take 8, 5, 9 and 20005 bytes. Sending the first 64 bytes singly therefore
        // splits the three small frames (22 bytes), the big frame's 5-byte header and 37 bytes of
        // its body across reads.
        byte[] stream =
        [
            .. SocketHelper.GenFinalMsgData(34, [1, 2, 3]),
            .. SocketHelper.GenFinalMsgData(34, null),
            .. SocketHelper.GenFinalMsgData(53, [0, 0, 1, 244]),
            .. SocketHelper.GenFinalMsgData(34, big),
        ];

        for (int i = 0; i < 64; i++)
        {
            server.Send(stream, i, 1, SocketFlags.None);
        }

        server.Send(stream, 64, stream.Length - 64, SocketFlags.None);

        // Four events are the connect plus three frames. The frame with no body sits between
        // others, so the arrival of its successors shows it was dropped and not merely late.
        Assert.True(events.WaitFor(e => e.Count == 4));
        var frames = events.Snapshot().Skip(1).ToList();
        Assert.Equal([34, 53, 34], frames.Select(f => f.Code));
        Assert.Equal([1, 2, 3], frames[0].Body);
        Assert.Equal([0, 0, 1, 244], frames[1].Body);
        Assert.Equal(big, frames[2].Body);
    }

    [Fact]
    public void PeerClosingRaisesDisconnect()
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);

        // An orderly shutdown ends the client's stream without a socket error, so it must surface
        // as Disconnect and not as Exception.
        server.Shutdown(SocketShutdown.Both);
        server.Close();

        Assert.True(events.WaitForCode(ProtocolConst.Disconnect));
        Assert.DoesNotContain(events.Snapshot(), e => e.Code == ProtocolConst.Exception);
        Assert.False(client.IsConnect());
    }

    [Fact]
    public void PeerResettingRaisesException()
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);

        // Lingering with a zero timeout makes Close abort the connection with a reset, so the
        // client's read fails instead of reaching the end of the stream.
        server.LingerState = new LingerOption(true, 0);
        server.Close();

        Assert.True(events.WaitForCode(ProtocolConst.Exception));
        Assert.False(client.IsConnect());
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void AbsurdFrameLengthClosesTheConnectionAtOnce(int length)
    {
        using var peer = new RawPeer();
        // The limit is 65536 bytes: int.MaxValue exceeds it and -5 is negative. Only the five
        // header bytes are sent, so the client has to decide from the length alone, without
        // waiting for a body.
        client.MaxBodyLength = 1 << 16;
        Socket server = Connect(peer);
        byte[] header = new byte[5];
        header[0] = 34;
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(1), length);

        server.Send(header);

        Assert.True(events.WaitForCode(ProtocolConst.Disconnect));
        Assert.True(RawPeer.SeesClose(server));
    }

    [Fact]
    public void RefusedConnectIsReportedAsTimeOutAtOnce()
    {
        int port;
        // Binding a listener and disposing it yields a port that nothing listens on any more, so
        // the connect is refused.
        using (var closed = new RawPeer())
        {
            port = closed.Port;
        }

        client.ConnectServer("127.0.0.1", port);

        Assert.True(events.WaitForCode(ProtocolConst.ConnectTimeout));
        Assert.False(client.IsConnect());
    }

    [Fact]
    public void InvalidHostIsReportedAsTimeOut()
    {
        client.ConnectServer("bad host!", 23333);

        // Nothing is awaited here: the event has to be recorded by the time ConnectServer returns.
        Assert.Equal(ProtocolConst.ConnectTimeout, Assert.Single(events.Snapshot()).Code);
    }

    [Fact]
    public void SlowConnectTimesOutAfterTwoWallClockSecondsAndStillCompletes()
    {
        // The filler occupies the listener's queue, which has no spare room, so the client's
        // connect stays pending until the peer starts accepting.
        using var peer = new RawPeer(backlog: 0);
        using var filler = new TcpClient();
        filler.Connect("127.0.0.1", peer.Port);

        client.ConnectServer("127.0.0.1", peer.Port);
        double start = Time.RealtimeSinceStartup;
        world.Player.RunUntilWithinSeconds(() => Time.RealtimeSinceStartup - start >= 1.9, 10.0);
        client.PollConnectWait();
        Assert.Empty(events.Snapshot());

        // At 1.9 seconds a poll reports nothing; these frames carry the clock past two seconds.
        // The second poll shows that the timeout is reported once and not on each call.
        world.Player.RunFrames(4);
        client.PollConnectWait();
        client.PollConnectWait();
        Assert.Equal(ProtocolConst.ConnectTimeout, Assert.Single(events.Snapshot()).Code);

        // The first accept takes the filler, the second the client's own connection, which was
        // queued behind it.
        accepted.Add(peer.Accept());
        accepted.Add(peer.Accept(seconds: 20));
        Assert.True(events.WaitForCode(ProtocolConst.SocketConnect, seconds: 20));
        // The timeout is only a report: the pending attempt is not cancelled, and its success is
        // still delivered afterwards.
        Assert.Equal([ProtocolConst.ConnectTimeout, ProtocolConst.SocketConnect], events.Snapshot().Select(e => e.Code));
    }

    [Fact]
    public void ConnectingAgainClosesTheOldConnectionAndSilencesIt()
    {
        using var peer = new RawPeer();
        Socket first = Connect(peer);
        int firstGeneration = client.Generation;

        client.ConnectServer("127.0.0.1", peer.Port);
        Socket second = peer.Accept();
        accepted.Add(second);

        Assert.True(RawPeer.SeesClose(first));
        Assert.True(events.WaitFor(e => e.Count(x => x.Code == ProtocolConst.SocketConnect) == 2));
        Assert.NotEqual(firstGeneration, client.Generation);
        // Waiting for a frame on the new connection leaves time for a stray event of the old one
        // to show up before the snapshot is taken.
        second.Send(SocketHelper.GenFinalMsgData(34, [7]));
        Assert.True(events.WaitFor(e => e.Any(x => x.Code == 34)));
        var snapshot = events.Snapshot();
        // Connect events are left out because the first one rightly carries the old generation.
        Assert.All(snapshot.Where(e => e.Code != ProtocolConst.SocketConnect), e => Assert.Equal(client.Generation, e.Generation));
        Assert.DoesNotContain(snapshot, e => e.Code is ProtocolConst.Disconnect or ProtocolConst.Exception);
    }

    [Fact]
    public void ConcurrentWritesReachThePeerAsWholeFramesInPerThreadOrder()
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);
        const int threads = 8;
        const int perThread = 200;

        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Bodies vary from 100 to 149 bytes. The first four bytes hold the thread's own
                // counter and the rest repeat the thread's index, so mixed-up writes would show as
                // wrong bytes or broken headers.
                byte[] body = new byte[100 + (i % 50)];
                body.AsSpan().Fill((byte)t);
                BinaryPrimitives.WriteInt32BigEndian(body, i);
                client.WriteMessage(SocketHelper.GenFinalMsgData(34, body));
            }
        });

        // Threads may interleave freely, so the next expected counter is kept per thread: each
        // sender's frames must arrive as 0, 1, 2 and so on.
        int[] next = new int[threads];
        for (int n = 0; n < threads * perThread; n++)
        {
            byte[] header = RawPeer.Read(server, 5);
            int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1));
            byte[] body = RawPeer.Read(server, length);
            int thread = body[^1];
            Assert.Equal(34, header[0]);
            Assert.All(body[4..], b => Assert.Equal(thread, b));
            Assert.Equal(next[thread]++, BinaryPrimitives.ReadInt32BigEndian(body));
        }
    }

    [Fact]
    public void WriteWithoutConnectionIsDroppedWithAnError()
    {
        var errors = new List<string>();
        void Listen(LogKind kind, string message)
        {
            if (kind == LogKind.Error)
            {
                errors.Add(message);
            }
        }

        EngineLog.MessageLogged += Listen;
        try
        {
            // The client never connected, so the write must return without throwing, and its error
            // must be logged before the call ends because the listener is removed right after.
            client.WriteMessage([35, 0, 0, 0, 0]);
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving messages from
            // later tests.
            EngineLog.MessageLogged -= Listen;
        }

        Assert.Equal(["client.connected----->>false"], errors);
    }

    /// <summary>
    /// Each row gives the ending, the event codes expected after the connect, whether a
    /// closed-by-server error is logged, and whether a failed read is logged with its stack trace.
    /// </summary>
    public static TheoryData<string, int[], bool, bool> Endings => new()
    {
        { "the client closes", [], false, false },
        { "the server closes", [ProtocolConst.Disconnect], true, false },
        { "the server resets", [ProtocolConst.Exception], true, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task OnlyAnEndTheClientDidNotAskForIsLoggedAndReported(string ending, int[] reported, bool closedByTheServer, bool readFailed)
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);
        using var log = new LogCapture();

        switch (ending)
        {
            case "the client closes":
                client.Close();
                break;
            case "the server closes":
                server.Shutdown(SocketShutdown.Both);
                server.Close();
                break;
            default:
                server.LingerState = new LingerOption(true, 0);
                server.Close();
                break;
        }

        // Once this task has finished, the attempt has nothing more to report, so missing events
        // and log lines can be asserted without guessing at a delay.
        await client.LastAttempt.WaitAsync(TimeSpan.FromSeconds(10));
        List<string> lines = log.Lines();
        Assert.Equal(reported, events.Snapshot().Skip(1).Select(e => e.Code));
        Assert.Equal(closedByTheServer, log.EngineErrors.Any(e => e.StartsWith("Connection was closed by the server", StringComparison.Ordinal)));
        Assert.Equal(readFailed, lines.Any(l => l.StartsWith("read net work data exception", StringComparison.Ordinal)));
        // Stack trace lines start with "at ", so this expects a trace for the reset and none for
        // the two orderly endings.
        Assert.Equal(readFailed, lines.Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClosedClientCanConnectAgain()
    {
        using var peer = new RawPeer();
        Socket first = Connect(peer);
        client.Close();
        Assert.True(RawPeer.SeesClose(first));
        Assert.False(client.IsConnect());

        client.ConnectServer("127.0.0.1", peer.Port);
        accepted.Add(peer.Accept());

        // Two connect events are expected because the list keeps the one from before the Close.
        Assert.True(events.WaitFor(e => e.Count(x => x.Code == ProtocolConst.SocketConnect) == 2));
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void FramesPosingAsTransportEventsAreDropped()
    {
        using var peer = new RawPeer();
        Socket server = Connect(peer);

        // The client raises the codes in this range itself, so a frame from the wire must not be
        // able to imitate them. The bodies are not empty, which rules out the empty-body drop as
        // the cause.
        for (int type = ProtocolConst.SocketConnect; type <= ProtocolConst.ConnectTimeout; type++)
        {
            server.Send(SocketHelper.GenFinalMsgData(type, [1]));
        }

        // TCP keeps order, so once this frame is seen the earlier ones have been handled; any that
        // got through would be listed before it.
        server.Send(SocketHelper.GenFinalMsgData(53, [0, 0, 0, 1]));

        Assert.True(events.WaitForCode(53));
        Assert.Equal([ProtocolConst.SocketConnect, 53], events.Snapshot().Select(e => e.Code));
    }
}
