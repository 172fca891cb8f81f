/*
 * Tests the client's network manager against the development server over real loopback sockets,
 * from handshake and request matching to resume, timeouts and damaged frames. Each test gets its
 * own harness, connects, sends requests and pumps frames until the expected message codes are
 * recorded. Server behaviour is changed by replacing an operation's handler, and wire behaviour by
 * putting a Relay between the two sides. Message ids start at 1 in each new session, so many
 * expected values are simply the position of a request. Where a test must show that something was
 * not delivered, it often sends a later echo and waits for that instead.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using KZ.Engine;
using KZ.Tools.DevServer.Game;
using QRFramework;

namespace KZ.Tools.Tests.GameServer;

public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// A constant server clock lets the tests compare the time in pushes exactly and bound the
    /// client's synchronised time.
    /// </summary>
    private const long FixedServerTime = 1_700_000_000_123;

    private readonly NetHarness net = new(new GameServerOptions { ServerTimeMs = () => FixedServerTime });

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Encodes big-endian, so 5 becomes 0, 0, 0, 5.
    /// </summary>
    private static byte[] Int(int value)
    {
        byte[] bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>An operation that holds requests until <paramref name="count"/> have arrived, then answers them in the given msgId order.</summary>
    private void HoldAndAnswer(int opCode, int count, params int[] order)
    {
        // With count 3 and order 1, 3, 2, the first two requests return unanswered and the third
        // sends all three replies in that order. Each id in the order must be held exactly once,
        // or Single throws.
        var held = new List<GameRequest>();
        net.Server.SetOperation(opCode, request =>
        {
            lock (held)
            {
                held.Add(request);
                if (held.Count < count)
                {
                    return;
                }

                foreach (int msgId in order)
                {
                    held.Single(r => r.MsgId == msgId).Respond(Int(msgId));
                }
            }
        });
    }

    [Fact]
    public void HandshakeReportsConnectedOnceAndOpensTheSession()
    {
        net.Connect();

        Assert.Equal([ProtocolConst.ServerConnectToHotFix], net.Codes);
        Assert.Null(net.Messages[0].Value);
        Assert.True(net.Manager.IsConnect());
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? session));
        Assert.True(session.IsConnected);
        Assert.Same(net.Manager, NetworkManager.Instance);
    }

    [Fact]
    public void ResponseIsMatchedToItsRequestByMsgId()
    {
        net.Connect();
        // Kept in a variable so that the response can be compared with this very delegate.
        RequestHandler handler = _ => { };

        int msgId = net.Manager.Request([1, 2, 3], SampleOps.Echo, handler);
        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 1));

        ServerNetMsg response = Assert.Single(net.Responses);
        Assert.Equal(1, msgId);
        Assert.Equal((handler, SampleOps.Echo, 1, 0), (response.Handler, response.OpCode, response.MsgId, response.ErrorCode));
        Assert.Equal([1, 2, 3], response.Data);
        // The client's clock is expected to run ahead of the server's time by the initial delay;
        // the extra 60000 ms allows for time passing before this read.
        Assert.InRange(SystemTimeHelper.GetTimeNow() - FixedServerTime, SystemTimeHelper.InitialAverageDelay, SystemTimeHelper.InitialAverageDelay + 60000);
        Assert.Empty(net.Manager.PendingMsgIds);
    }

    [Fact]
    public void LoginAnswersWithTheRidAndMarksTheSession()
    {
        net.Connect();

        ServerNetMsg response = net.Call(SampleOps.Login);

        using JsonDocument answer = JsonDocument.Parse(response.Data);
        Assert.Equal(NetHarness.Rid, answer.RootElement.GetProperty("rid").GetString());
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? session) && session.LoggedIn);
    }

    [Fact]
    public void OutOfOrderResponseOlderThanTheLastDeliveredIsDroppedAndStaysPending()
    {
        const int hold = 100;
        // Reply 3 is delivered before reply 2 arrives, which makes 2 older than the last delivered
        // id.
        HoldAndAnswer(hold, 3, 1, 3, 2);
        net.Connect();

        for (int i = 0; i < 3; i++)
        {
            net.Manager.Request(null, hold, _ => { });
        }

        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 2));
        // This echo takes msgId 4. Its answer follows the late reply 2 on the same connection, so
        // once it arrives, 2 has been passed over and is not merely slow.
        net.Manager.Request([9], SampleOps.Echo, _ => { });
        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 3));

        Assert.Equal([1, 3, 4], net.Responses.Select(r => r.MsgId));
        Assert.Equal([2], net.Manager.PendingMsgIds);
    }

    [Fact]
    public void TenthPendingRequestTrimsTheEntriesOlderThanTheLastResponse()
    {
        const int silent = 101;
        // Only msgId 4 is answered, which sets the last response to 4 while 1, 2 and 3 stay open.
        net.Server.SetOperation(silent, request =>
        {
            if (request.MsgId == 4)
            {
                request.Respond();
            }
        });
        net.Connect();

        for (int i = 0; i < 4; i++)
        {
            net.Manager.Request(null, silent, _ => { });
        }

        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 1));
        Assert.Equal(4, net.Manager.LastResponseMsgId);
        for (int i = 5; i <= 10; i++)
        {
            net.Manager.Request(null, silent, _ => { });
        }

        // Nine entries are pending here, and nothing has been trimmed. Request 11 makes the tenth,
        // which removes the ids below 4 and leaves seven.
        Assert.Equal([1, 2, 3, 5, 6, 7, 8, 9, 10], net.Manager.PendingMsgIds.Order());
        net.Manager.Request(null, silent, _ => { });
        Assert.Equal([5, 6, 7, 8, 9, 10, 11], net.Manager.PendingMsgIds.Order());
    }

    [Fact]
    public void RequestWithoutHandlerIsAnsweredButNeverDelivered()
    {
        net.Connect();

        // The request without a handler still uses up msgId 1, so the next one gets 2.
        int first = net.Manager.Request([1], SampleOps.Echo, null);
        int second = net.Manager.Request([2], SampleOps.Echo, _ => { });
        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 1));

        Assert.Equal((1, 2), (first, second));
        Assert.Equal([2], net.Responses.Select(r => r.MsgId));
    }

    [Fact]
    public void ErrorResponseCarriesTheCodeWithoutPayload()
    {
        net.Connect();

        ServerNetMsg response = net.Call(SampleOps.FailRequest, Int(77));

        Assert.Equal((SampleOps.FailRequest, 1, 77), (response.OpCode, response.MsgId, response.ErrorCode));
        Assert.Null(response.Data);
        // Call did pass a handler, but an error response comes without it, although the pending
        // entry is removed.
        Assert.Null(response.Handler);
        Assert.Empty(net.Manager.PendingMsgIds);
    }

    [Fact]
    public void ServerErrorFrameArrivesAsAResponseWithoutMsgId()
    {
        net.Connect();

        ServerNetMsg error = net.Call(SampleOps.ErrorFrame, Int(42));

        // With -1 for both ids the frame cannot be matched to a request, so request 1 remains
        // pending.
        Assert.Equal((-1, -1, 42), (error.OpCode, error.MsgId, error.ErrorCode));
        Assert.Equal([1], net.Manager.PendingMsgIds);
    }

    [Fact]
    public void UnknownOperationIsAnsweredWithAnError() =>
        Assert.Equal(SampleOps.UnknownOperation, ConnectAndCall(12345).ErrorCode);

    /// <summary>
    /// Returns the first message after the request, whichever code it carries.
    /// </summary>
    private ServerNetMsg ConnectAndCall(int opCode)
    {
        net.Connect();
        return net.Call(opCode);
    }

    [Fact]
    public void TimerPushesArriveAsNotifies()
    {
        net.Connect();
        net.Call(SampleOps.StartPush, Int(5));

        Assert.True(net.PumpUntilCount(ProtocolConst.DataNotifyToHotFix, 3));
        // Call returns on any new message, so this may be another push and not the answer; the
        // result is therefore not used.
        net.Call(SampleOps.StopPush);

        var push = net.Messages.First(m => m.Key == ProtocolConst.DataNotifyToHotFix).Value!;
        Assert.Equal(SampleOps.TimePush, push.OpCode);
        // The push payload begins with the server time as a big-endian 64-bit number.
        Assert.Equal(FixedServerTime, BinaryPrimitives.ReadInt64BigEndian(push.Data));
        Assert.Equal((0, 0, (RequestHandler?)null), (push.MsgId, push.ErrorCode, push.Handler));
    }

    [Fact]
    public void ServerDropIsReportedAndResumeKeepsTheSessionAndTheMsgIds()
    {
        net.Connect();
        net.Call(SampleOps.Echo, [1]);

        net.Manager.Request(null, SampleOps.Drop, null);
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 1));
        Assert.False(net.Manager.IsConnect());

        // A drop by the server is reported and waits for this explicit call, unlike the connection
        // reset tested further down, which resumes unasked.
        net.Manager.Reconnect();
        Assert.True(net.PumpUntilCount(ProtocolConst.ServerReconnectToHotFix, 1));
        ServerNetMsg echo = net.Call(SampleOps.Echo, [3]);

        Assert.Equal(
            [ProtocolConst.ServerConnectToHotFix, ProtocolConst.DataResponseToHotFix, ProtocolConst.DisconnectToHotFix,
             ProtocolConst.ServerReconnectToHotFix, ProtocolConst.DataResponseToHotFix],
            net.Codes);
        // The first echo took msgId 1 and the drop request 2, so 3 shows that numbering continued
        // across the resume.
        Assert.Equal(3, echo.MsgId);
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? session));
        Assert.Equal(1, session.ResumeCount);
        Assert.True(net.Manager.IsConnect());
    }

    [Fact]
    public void ConnectionErrorResumesBySelfAndResendReachesTheServerUnderTheSameKey()
    {
        using var relay = new Relay(net.Server.Port);
        int arrivals = 0;
        net.Server.SetOperation(102, request =>
        {
            // The first arrival is left unanswered so that the request is still pending when the
            // connection breaks; only the resend gets a reply.
            if (Interlocked.Increment(ref arrivals) == 2)
            {
                request.Respond([7]);
            }
        });
        net.Connect(relay.Port);
        int msgId = net.Manager.Request(null, 102, _ => { });
        // The reset must wait until the server has the request, or the bytes could be lost and the
        // resend would count as the first arrival.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref arrivals) == 1, 5000));

        relay.ResetClients();
        Assert.True(net.PumpUntilCount(ProtocolConst.ServerReconnectToHotFix, 1));
        net.Manager.RequestAgain(msgId);
        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 1));

        Assert.DoesNotContain(ProtocolConst.DisconnectToHotFix, net.Codes);
        Assert.Equal([7], Assert.Single(net.Responses).Data);
        // One connection for the handshake and one for the resume, which the manager opened
        // without a call to Reconnect.
        Assert.Equal(2, relay.Accepted);
    }

    [Fact]
    public void ResendOfAnUnknownMsgIdSendsNothing()
    {
        int arrivals = 0;
        net.Server.SetOperation(SampleOps.Echo, request =>
        {
            Interlocked.Increment(ref arrivals);
            request.Respond(request.Payload);
        });
        net.Connect();

        net.Manager.RequestAgain(99);
        // A stray resend would have gone out before this echo, so its answer is the signal that
        // counting can stop.
        net.Call(SampleOps.Echo, [1]);

        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void ResumeThatTheServerDoesNotKnowIsRefusedAndReported()
    {
        net.Connect();
        net.Server.TryGetSession(NetHarness.Rid, out GameSession? session);
        // Only the client's copy of the key is replaced, and this must come before Reconnect,
        // whose resume attempt the server then refuses.
        net.Manager.Info.AesKey = new byte[16];
        session!.Drop();
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 1));

        net.Manager.Reconnect();
        // The first disconnect came from the drop, the second from the refused resume.
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 2));

        ServerNetMsg refusal = net.Responses.Single();
        Assert.Equal((-1, -1, SampleOps.ResumeRefused), (refusal.OpCode, refusal.MsgId, refusal.ErrorCode));
        Assert.DoesNotContain(ProtocolConst.ServerReconnectToHotFix, net.Codes);
    }

    [Fact]
    public void NewSessionAfterDisconnectStartsAtMsgIdOne()
    {
        net.Connect();
        net.Call(SampleOps.Echo, [1]);
        net.Call(SampleOps.Echo, [2]);

        net.Manager.DisconnectServer();
        // The state changes at once, without any frame being pumped.
        Assert.False(net.Manager.IsConnect());
        net.Connect();

        Assert.Equal(1, net.Call(SampleOps.Echo, [3]).MsgId);
        Assert.Equal([1, 2, 1], net.Responses.Select(r => r.MsgId));
    }

    [Fact]
    public void ConnectingAgainWhileConnectedReplacesTheConnectionSilently()
    {
        // An operation that never answers keeps its request pending, so the empty list at the end
        // can only come from the new connection.
        net.Server.SetOperation(103, _ => { });
        net.Connect();
        int pending = net.Manager.Request(null, 103, _ => { });

        net.Connect();
        // The server notices the closed socket on its own time, so this polls until only the new
        // connection is left.
        Assert.True(SpinWait.SpinUntil(() => net.Server.OpenConnections == 1, 5000));
        net.Call(SampleOps.Echo, [1]);

        Assert.Equal(1, pending);
        Assert.Equal([ProtocolConst.ServerConnectToHotFix, ProtocolConst.ServerConnectToHotFix, ProtocolConst.DataResponseToHotFix], net.Codes);
        Assert.Empty(net.Manager.PendingMsgIds);
    }

    [Fact]
    public void ConnectWaitExpiresInWallClockTimeThenTheLateConnectionCompletesTheHandshake()
    {
        using var gate = new Relay(net.Server.Port, gated: true);

        net.Manager.ConnectServer(NetHarness.Rid, "127.0.0.1", gate.Port);
        double start = Time.RealtimeSinceStartup;
        // PumpUntil runs frames only when events are queued, and a hanging connect queues none, so
        // game time would stand still. This call runs frames regardless and lets the wait expire.
        net.Player.RunUntilWithinSeconds(() => net.Count(ProtocolConst.TimeoutToHotFix) > 0, 3.0);
        double waited = Time.RealtimeSinceStartup - start;
        gate.Open();
        // The blocked connect is retried by the system at growing intervals, so it can take
        // several seconds to get through after the gate opens; hence the longer limit.
        Assert.True(net.PumpUntilCount(ProtocolConst.ServerConnectToHotFix, 1, seconds: 20));

        Assert.InRange(waited, SocketClient.ConnectWaitSeconds, SocketClient.ConnectWaitSeconds + 0.1);
        Assert.Equal([ProtocolConst.TimeoutToHotFix, ProtocolConst.ServerConnectToHotFix], net.Codes);
    }

    [Fact]
    public void RefusedConnectIsReportedAsTimeOut()
    {
        int port;
        // Disposing the relay stops its listener, which yields a port that was just valid but
        // refuses connections.
        using (var closed = new Relay(net.Server.Port))
        {
            port = closed.Port;
        }

        net.Manager.ConnectServer(NetHarness.Rid, "127.0.0.1", port);

        Assert.True(net.PumpUntilCount(ProtocolConst.TimeoutToHotFix, 1));
        Assert.False(net.Manager.IsConnect());
    }

    [Fact]
    public void RequestBeforeAnySessionIsRefusedClearly() =>
        Assert.Throws<InvalidOperationException>(() => net.Manager.Request(null, SampleOps.Echo, null));

    [Fact]
    public void RidLongerThanItsLengthFieldIsRefused() =>
        Assert.Throws<ArgumentException>(() => net.Manager.ConnectServer(new string('x', 256), "127.0.0.1", net.Server.Port));

    /// <summary>
    /// Each inner array is written separately. A frame with a 10-byte body becomes 15 writes in the
    /// first case; in the second the cut falls after byte 3, inside the 5-byte header.
    /// </summary>
    public static TheoryData<string, Func<int, byte[], IEnumerable<byte[]>>> Deliveries => new()
    {
        { "byte by byte", (type, body) => Frame(type, body).Select(b => new[] { b }) },
        { "header apart from body", (type, body) => [Frame(type, body)[..3], Frame(type, body)[3..]] },
    };

    private static byte[] Frame(int type, byte[] body) => SocketHelper.GenFinalMsgData(type, body);

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void FramesSplitAnywhereOnTheWireStillCompleteHandshakeAndResponses(string how, Func<int, byte[], IEnumerable<byte[]>> split)
    {
        using var relay = new Relay(net.Server.Port) { ServerFrames = split };

        net.Connect(relay.Port);
        ServerNetMsg echo = net.Call(SampleOps.Echo, Encoding.UTF8.GetBytes(how));

        Assert.Equal(how, Encoding.UTF8.GetString(echo.Data!));
    }

    [Fact]
    public void ThreeFramesInOneWriteAreAllDeliveredInOrder()
    {
        var batch = new List<byte>();
        int framesInBatch = 0;
        using var relay = new Relay(net.Server.Port)
        {
            ServerFrames = (type, body) =>
            {
                // Handshake frames pass at once, because holding them back would keep the
                // connection from being established.
                if (type != ProtocolConst.DataMsg)
                {
                    return [Frame(type, body)];
                }

                batch.AddRange(Frame(type, body));
                if (++framesInBatch < 3)
                {
                    return [];
                }

                // Copies the bytes out before the list is cleared for the next batch.
                byte[] all = [.. batch];
                batch.Clear();
                framesInBatch = 0;
                return [all];
            },
        };
        net.Connect(relay.Port);

        for (byte i = 1; i <= 3; i++)
        {
            net.Manager.Request([i], SampleOps.Echo, _ => { });
        }

        Assert.True(net.PumpUntilCount(ProtocolConst.DataResponseToHotFix, 3));
        Assert.Equal([1, 2, 3], net.Responses.Select(r => r.MsgId));
        Assert.Equal([1, 2, 3], net.Responses.Select(r => r.Data![0]));
    }

    [Fact]
    public void DataFrameWithACorruptedCrcIsDroppedAndTheRequestStaysPending()
    {
        int corrupted = 0;
        using var relay = new Relay(net.Server.Port)
        {
            ServerFrames = (type, body) =>
            {
                // The exchange returns 0 only once, so just the first data frame is damaged.
                if (type == ProtocolConst.DataMsg && Interlocked.Exchange(ref corrupted, 1) == 0)
                {
                    // The bit is flipped before the frame is built, so type and length stay
                    // correct and only the body's content no longer fits its checksum.
                    body[0] ^= 0x01;
                }

                return [Frame(type, body)];
            },
        };
        net.Connect(relay.Port);

        int msgId = net.Manager.Request([5], SampleOps.Echo, _ => { });
        // The answer to this second request shows that the damaged frame was skipped and the
        // stream stayed in step.
        net.Call(SampleOps.Echo, [6]);
        Assert.Equal([msgId], net.Manager.PendingMsgIds);

        Assert.Equal([2], net.Responses.Select(r => r.MsgId));
        Assert.True(net.Manager.IsConnect());
    }

    [Fact]
    public void HeartbeatsGoOutOnTheTimerOnlyWhileEstablished()
    {
        net.Manager.HeartbeatIntervalMs = 20;
        // Five intervals pass without a session, enough for heartbeats to show up if the timer
        // sent them unconditionally.
        Thread.Sleep(100);
        Assert.Equal(0, net.Server.HeartbeatCount);

        net.Connect();

        Assert.True(SpinWait.SpinUntil(() => net.Server.HeartbeatCount >= 3, 5000));
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? session));
        Assert.True(session.HeartbeatCount >= 3);
    }
}
