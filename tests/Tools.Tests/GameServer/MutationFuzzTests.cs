/*
 * Drives the real client network manager through a relay that damages the server's frames, to show
 * that no byte stream makes it log an exception or stay connected after a close. The test installs
 * Mutate as the relay's frame hook, then runs rounds of connect, a burst of requests, and a forced
 * close. OnLog gathers logged exceptions into a shared list during the rounds, and the list is
 * checked once they are over. At the end the hook is removed and the same manager must complete a
 * normal exchange.
 */
using System.Buffers.Binary;
using KZ.Engine;
using KZ.Tools.DevServer.Game;
using QRFramework;

namespace KZ.Tools.Tests.GameServer;

public sealed class MutationFuzzTests : IDisposable
{
    private readonly NetHarness net = new();
    private readonly List<string> exceptions = [];

    public MutationFuzzTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose()
    {
        // The event is static, so without this the instance would stay reachable and go on
        // recording other tests' messages.
        EngineLog.MessageLogged -= OnLog;
        net.Dispose();
    }

    private void OnLog(LogKind kind, string message)
    {
        if (kind == LogKind.Exception)
        {
            lock (exceptions)
            {
                exceptions.Add(message);
            }
        }
    }

    /// <summary>Passes a real server frame on intact, changed in one random way, twice, or not at all.</summary>
    private static IEnumerable<byte[]> Mutate(Random random, int type, byte[] body)
    {
        byte[] frame = SocketHelper.GenFinalMsgData(type, body);
        switch (random.Next(10))
        {
            case 0:
                // Flips a single bit in the body and leaves the header intact: with a 10-byte body
                // the index falls between 5 and 14.
                frame[5 + random.Next(Math.Max(body.Length, 1)) % Math.Max(frame.Length - 5, 1)] ^= (byte)(1 << random.Next(8));
                return [frame];
            case 1:
                frame[0] = (byte)random.Next(256);
                return [frame];
            case 2:
                // Announces too short a body, so the leftover bytes are read as the next header. A
                // 10-byte body is declared as 0 to 9 bytes, and an empty one as -1.
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), body.Length - 1 - random.Next(Math.Max(body.Length, 1)));
                return [frame];
            case 3:
                // The header still promises the full body, so bytes of later frames fill the gap.
                return [frame[..(5 + (body.Length / 2))]];
            case 4:
                return [frame, frame];
            case 5:
                return [];
            case 6:
                byte[] junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                return [junk, frame];
            default:
                return [frame];
        }
    }

    [Fact]
    public void MutatedServerFramesNeverCrashTheClientAndEveryRoundEndsInADisconnect()
    {
        var random = new Random(77);
        using var relay = new Relay(net.Server.Port);
        relay.ServerFrames = (type, body) =>
        {
            lock (random)
            {
                return Mutate(random, type, body);
            }
        };
        net.Manager.MaxBodyLength = 64 * 1024;
        const int rounds = 20;

        for (int round = 1; round <= rounds; round++)
        {
            int disconnectsBefore = net.Count(ProtocolConst.DisconnectToHotFix);
            net.Manager.ConnectServer("fuzz-" + round, "127.0.0.1", relay.Port);
            // The result is ignored on purpose: a damaged handshake may bring neither outcome in
            // time, and the close below ends the round anyway.
            net.PumpUntil(() => net.Manager.IsConnect() || net.Count(ProtocolConst.DisconnectToHotFix) > disconnectsBefore, seconds: 0.3);
            if (net.Manager.IsConnect())
            {
                net.Manager.Request(null, SampleOps.StartPush, _ => { });
                for (int i = 0; i < 10; i++)
                {
                    net.Manager.Request(new byte[random.Next(0, 2000)], SampleOps.Echo, _ => { });
                }

                net.Manager.Request(null, SampleOps.ErrorFrame, null);
                int answered = net.Messages.Count;
                net.PumpUntil(() => net.Messages.Count >= answered + 8 || !net.Manager.IsConnect(), seconds: 0.2);
            }

            bool ended = false;
            // The relay lists a client socket only after reaching the server, so one close can
            // come too early to catch it. Hence up to 20 tries, each waiting about half a second.
            for (int attempt = 0; attempt < 20 && !ended; attempt++)
            {
                relay.CloseClients();
                ended = net.PumpUntil(() => net.Count(ProtocolConst.DisconnectToHotFix) > disconnectsBefore, seconds: 0.5);
            }

            Assert.True(ended, "round " + round + " ended without a disconnect; codes " + string.Join(",", net.Codes));
            Assert.False(net.Manager.IsConnect());
        }

        Assert.Empty(exceptions);
        // These two checks keep the test from passing emptily: at least one handshake and one
        // response must have survived the mutations.
        Assert.Contains(ProtocolConst.ServerConnectToHotFix, net.Codes);
        Assert.Contains(ProtocolConst.DataResponseToHotFix, net.Codes);

        relay.ServerFrames = null;
        net.Connect(relay.Port);
        Assert.Equal([1], net.Call(SampleOps.Echo, [1]).Data);
    }
}
