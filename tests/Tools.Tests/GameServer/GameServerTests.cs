/*
 * Runs the game server on real sockets and checks how sessions are dropped, resumed, replaced and
 * refused. Most tests drive a client through NetHarness, whose PumpUntilCount waits for a given
 * number of events of one kind. Where a test needs a second or a misbehaving client, it writes
 * frames by hand to a TcpClient. Such a frame is one byte for the kind, a four-byte big-endian
 * length and then the payload. Waits poll for a condition up to a limit instead of sleeping for a
 * fixed time.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KZ.Tools.DevServer.Game;
using QRFramework;
using DevGameServer = KZ.Tools.DevServer.Game.GameServer;

namespace KZ.Tools.Tests.GameServer;

public sealed class GameServerTests
{
    [Fact]
    public void SessionThatStopsSendingHeartbeatsIsDroppedAndCanBeResumed()
    {
        using var net = new NetHarness(new GameServerOptions { HeartbeatTimeout = TimeSpan.FromMilliseconds(200) });
        net.Connect();

        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 1));
        Assert.Equal(1, net.Server.DroppedForSilence);

        // Set before the resume and well under the 200 ms timeout, so the resumed session is not
        // dropped for silence again.
        net.Manager.HeartbeatIntervalMs = 20;
        net.Manager.Reconnect();
        Assert.True(net.PumpUntilCount(ProtocolConst.ServerReconnectToHotFix, 1));
    }

    [Fact]
    public void HeartbeatsKeepASessionPastTheTimeout()
    {
        using var net = new NetHarness(new GameServerOptions { HeartbeatTimeout = TimeSpan.FromMilliseconds(1000) });
        net.Manager.HeartbeatIntervalMs = 25;
        net.Connect();
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? session));

        // 60 heartbeats at 25 ms take about 1,500 ms, which is past the 1,000 ms timeout. Counting
        // them instead of sleeping keeps the test valid on a slow machine; 20,000 ms is only the
        // limit.
        Assert.True(SpinWait.SpinUntil(() => session.HeartbeatCount >= 60, 20000));

        Assert.Equal(0, net.Server.DroppedForSilence);
        Assert.True(session.IsConnected);
        Assert.Equal(SampleOps.Echo, net.Call(SampleOps.Echo, [1]).OpCode);
    }

    [Fact]
    public void SessionPastItsResumeWindowIsForgottenAndTheResumeRefused()
    {
        using var net = new NetHarness(new GameServerOptions { ResumeWindow = TimeSpan.FromMilliseconds(50) });
        net.Connect();

        net.Manager.Request(null, SampleOps.Drop, null);
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 1));
        // The resume has to wait until the server has forgotten the session, or it could still
        // fall within the 50 ms window and succeed.
        Assert.True(SpinWait.SpinUntil(() => !net.Server.TryGetSession(NetHarness.Rid, out _), 5000));
        net.Manager.Reconnect();

        // The count includes the first disconnect, so 2 means that the refused resume ended in
        // another one.
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 2));
        Assert.Equal(SampleOps.ResumeRefused, Assert.Single(net.Responses).ErrorCode);
    }

    [Fact]
    public void SecondHelloOfTheSameRidEndsTheFirstSession()
    {
        using var net = new NetHarness();
        net.Connect();
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? first));

        using var other = new TcpClient();
        other.Connect("127.0.0.1", net.Server.Port);
        // Using the same Rid as the connected client is what makes this hello compete with the
        // first session.
        var otherInfo = new SocketInfo { Rid = NetHarness.Rid };
        other.GetStream().Write(SocketHelper.GenFinalMsgData(ProtocolConst.CONNECT, SocketHelper.GenEstablishData(otherInfo)));
        byte[] header = new byte[5];
        other.GetStream().ReadExactly(header);
        // The length follows the kind byte, so it is read from offset 1 and tells how many payload
        // bytes to expect.
        byte[] hello = new byte[BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1))];
        other.GetStream().ReadExactly(hello);
        SocketHelper.HandlerConnectData(otherInfo, new ByteBuffer(hello));

        Assert.Equal(ProtocolConst.EstablishRes, header[0]);
        Assert.True(net.PumpUntilCount(ProtocolConst.DisconnectToHotFix, 1));
        Assert.True(net.Server.TryGetSession(NetHarness.Rid, out GameSession? second));
        // Both sessions have the same Rid, so only the number tells them apart.
        Assert.NotEqual(first.Number, second.Number);
        Assert.False(first.IsConnected);
        Assert.Equal(16, otherInfo.AesKey!.Length);
    }

    public static TheoryData<string, byte[]> MalformedFrames()
    {
        byte[] junkKey = Encoding.UTF8.GetBytes("<RSAKeyValue>nope</RSAKeyValue>");
        // The lengths given fit the one-letter name and the 31 bytes of key text, so it is the key
        // that fails and not the framing.
        byte[] badHello = [1, (byte)'r', 0, (byte)junkKey.Length, .. junkKey];
        // The length reads as 2,147,483,647 and no payload follows, so the server has to refuse on
        // the header alone.
        byte[] hugeLength = [34, 0x7F, 0xFF, 0xFF, 0xFF];
        return new TheoryData<string, byte[]>
        {
            { "hello with a key that is no key", SocketHelper.GenFinalMsgData(ProtocolConst.CONNECT, badHello) },
            { "hello cut short", SocketHelper.GenFinalMsgData(ProtocolConst.CONNECT, [9, 1, 2]) },
            { "data before any hello", SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, new byte[40]) },
            { "length over the limit", hugeLength },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void MalformedClientFramesCloseThatConnectionOnly(string what, byte[] frame)
    {
        using var net = new NetHarness();
        net.Connect();
        using var rogue = new TcpClient();
        rogue.Connect("127.0.0.1", net.Server.Port);

        rogue.GetStream().Write(frame);
        // If the server kept the connection open, the read below would throw after ten seconds
        // instead of hanging.
        rogue.ReceiveTimeout = 10000;

        // A read of 0 bytes means that the server closed its side without sending a reply.
        Assert.True(rogue.GetStream().Read(new byte[16]) == 0, what);
        Assert.Equal(SampleOps.Echo, net.Call(SampleOps.Echo, [1]).OpCode);
    }

    [Fact]
    public void ResumeOfAnUnknownRidIsRefusedWithAnErrorFrame()
    {
        using var server = new DevGameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var rogue = new TcpClient();
        rogue.Connect("127.0.0.1", server.Port);
        var stranger = new SocketInfo { Rid = "nobody", AesKey = new byte[16] };

        rogue.GetStream().Write(SocketHelper.GenFinalMsgData(ProtocolConst.RECONNECT, SocketHelper.GenReconnectData(stranger)));
        // One byte for the kind, four for the length and four for the error code make nine.
        byte[] reply = new byte[9];
        rogue.GetStream().ReadExactly(reply);

        Assert.Equal(ProtocolConst.ErrorMsg, reply[0]);
        Assert.Equal(4, BinaryPrimitives.ReadInt32BigEndian(reply.AsSpan(1)));
        Assert.Equal(SampleOps.ResumeRefused, BinaryPrimitives.ReadInt32BigEndian(reply.AsSpan(5)));
        // The refusal is sent first and the connection closed after it, so the client can learn
        // the reason.
        Assert.Equal(0, rogue.GetStream().Read(new byte[1]));
    }

    [Fact]
    public void ThrowingOperationIsAnsweredWithAnErrorAndTheSessionCarriesOn()
    {
        using var net = new NetHarness();
        net.Server.SetOperation(50, _ => throw new InvalidOperationException("boom"));
        net.Connect();

        Assert.Equal(SampleOps.OperationFailed, net.Call(50).ErrorCode);
        // An echo on the same connection shows that the exception ended only that one request.
        Assert.Equal([4], net.Call(SampleOps.Echo, [4]).Data);
    }
}
