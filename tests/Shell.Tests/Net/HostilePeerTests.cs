/*
 * Plays a misbehaving server against NetworkManager over a local socket and checks when the client
 * drops the link, when it carries on and how much memory it takes. A test usually connects to a
 * RawPeer, accepts the socket, pumps frames through world until the client is ready, and lets
 * Handshake read the client hello and, if wanted, answer it with a session key; then it sends its
 * own bytes. The client's reports reach codes through MessageDispatcher while frames run, so waits
 * for a code go through world.PumpUntil. Logged exceptions are gathered separately in exceptions.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KZ.Engine;
using QRFramework;

namespace KZ.Shell.Tests.Net;

/// <summary>
/// The facade, the engine log event and the event queue counters are static, so tests running
/// beside these would disturb them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class HostilePeerTests : IDisposable
{
    private const int BodyLimit = 64 * 1024;

    private readonly NetWorld world = new();
    private readonly List<int> codes = [];
    private readonly List<string> exceptions = [];
    private readonly NetworkManager manager;

    public HostilePeerTests()
    {
        _ = new SceneObject(AppFacade.GameManagerName);
        manager = AppFacade.Instance.RegisterManager<NetworkManager>();
        // Kept small so that a length just over it is cheap to test; the push flood raises it, as
        // its bodies are 256 KiB.
        manager.MaxBodyLength = BodyLimit;
        manager.MessageDispatcher = data => codes.Add(((KeyValuePair<int, ServerNetMsg?>)data).Key);
        EngineLog.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and collecting the
        // exceptions of later tests.
        EngineLog.MessageLogged -= OnLog;
        world.Dispose();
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

    /// <summary>
    /// Reads the client hello and, when asked, answers it with a real server hello, so that what follows is
    /// opened with a session key; returns that key or null.
    /// </summary>
    private static byte[]? Handshake(Socket server, Random random, bool answer) => Handshake(server, random, answer, out _);

    /// <summary>
    /// Runs no frames itself, so the caller must first pump until the client has made its RSA key
    /// and its event queue is empty. The public key is handed out so that a test can encrypt a
    /// further hello the client is able to open.
    /// </summary>
    private static byte[]? Handshake(Socket server, Random random, bool answer, out string publicKey)
    {
        byte[] header = RawPeer.Read(server, 5);
        byte[] hello = RawPeer.Read(server, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1)));
        var reader = new ByteBuffer(hello);
        // The reader moves forward only: this skips a field with a one-byte length to reach the
        // public key, whose length takes two bytes.
        reader.ReadBytes(reader.ReadByte());
        publicKey = reader.ReadString(reader.ReadUShort());
        if (!answer)
        {
            return null;
        }

        byte[] key = new byte[16];
        random.NextBytes(key);
        // The session key follows two leading bytes, 18 bytes in all before encryption.
        server.Send(SocketHelper.GenFinalMsgData(ProtocolConst.EstablishRes, new RSACryption().RSAEncrypt(publicKey, [0, 0, .. key])));
        return key;
    }

    /// <summary>One random frame: any type, a length that may lie, a body that may be a well-formed envelope of garbage.</summary>
    private static byte[] RandomFrame(Random random, byte[]? key)
    {
        int[] types = [33, 34, 35, 52, 53, 65, 101, 102, 103, 104, random.Next(256)];
        int type = types[random.Next(types.Length)];
        byte[] body = new byte[random.Next(0, 300)];
        random.NextBytes(body);
        // Half of the data frames are encrypted with the real session key, so that garbage also
        // gets past decryption to the parsing behind it. Without a key they stay raw.
        if (key is not null && type == ProtocolConst.DataMsg && random.Next(2) == 0)
        {
            // An empty body becomes one byte, since the next line writes the message type, 0 to 3,
            // at index 0.
            byte[] plain = body.Length > 0 ? body : [2];
            plain[0] = (byte)random.Next(4);
            body = SocketHelper.GenEncryptData(new SocketInfo { AesKey = key }, plain);
        }

        byte[] frame = SocketHelper.GenFinalMsgData(type, body);
        // Three cases in eight damage the finished frame: any length, negative ones included; a
        // length of 65,537 to 66,536, just over the limit; or one flipped bit anywhere, header
        // included. The other five leave it whole.
        switch (random.Next(8))
        {
            case 0:
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), random.Next(int.MinValue, int.MaxValue));
                break;
            case 1:
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), BodyLimit + 1 + random.Next(1000));
                break;
            case 2:
                frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                break;
        }

        return frame;
    }

    [Fact]
    public void RandomFramesNeverCrashTheClientNorOutgrowTheLimitAndEveryRoundEndsInADisconnect()
    {
        using var peer = new RawPeer();
        var random = new Random(20240607);
        long sent = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        const int rounds = 30;

        for (int round = 1; round <= rounds; round++)
        {
            manager.ConnectServer("fuzz-" + round, "127.0.0.1", peer.Port);
            using Socket server = peer.Accept();
            Assert.True(world.PumpUntil(() => NetworkManager.QueuedEventCount == 0 && manager.Info.Rsa is not null));
            // Every third round goes without a server hello, so its frames meet a client that has
            // no session key.
            byte[]? key = Handshake(server, random, answer: round % 3 != 0);
            int frames = random.Next(5, 60);
            try
            {
                for (int i = 0; i < frames; i++)
                {
                    byte[] frame = RandomFrame(random, key);
                    server.Send(frame);
                    sent += frame.Length;
                }

                // Ends the round even when the client found no frame to refuse, or the wait for a
                // disconnect could not finish.
                server.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // The client hung up first on a frame it refused; that is the expected end of this round.
            }

            // The codes pile up over the rounds, so the total is compared with the round number.
            Assert.True(world.PumpUntil(() => codes.Count(c => c == ProtocolConst.DisconnectToHotFix) == round), "round " + round);
            Assert.False(manager.IsConnect());
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Empty(exceptions);
        // 30 rounds less the 10 without an answer leave 20 handshakes.
        Assert.Equal(rounds - (rounds / 3), codes.Count(c => c == ProtocolConst.ServerConnectToHotFix));
        // The counter covers the whole process, this test's own frames too, hence the generous
        // allowance. Bodies are under 300 bytes, so reserving memory for a false length of 1 GiB
        // would still break it.
        Assert.True(allocated < (64L * 1024 * 1024) + (sent * 32), $"{allocated:N0} bytes allocated for {sent:N0} bytes received");
    }

    [Fact]
    public void ConnectionStaysUsableAfterGarbageThatFramesCorrectly()
    {
        using var peer = new RawPeer();
        var random = new Random(5);
        manager.ConnectServer("r", "127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        Assert.True(world.PumpUntil(() => manager.Info.Rsa is not null && NetworkManager.QueuedEventCount == 0));
        byte[] key = Handshake(server, random, answer: true)!;
        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.ServerConnectToHotFix)));

        byte[] junk = new byte[200];
        // The frame headers are right and only the bodies are junk, so the client can find where
        // the next frame starts.
        for (int i = 0; i < 50; i++)
        {
            random.NextBytes(junk);
            server.Send(SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, junk));
        }

        // A well-formed push: type, operation code 3 * 256 + 233 = 1001, payload length 2, then
        // the payload.
        byte[] push = [ProtocolConst.DataType_Notify, 0, 0, 3, 233, 0, 0, 0, 2, .. Encoding.ASCII.GetBytes("ok")];
        server.Send(SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, SocketHelper.GenEncryptData(new SocketInfo { AesKey = key }, push)));

        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.DataNotifyToHotFix)));
        Assert.True(manager.IsConnect());
        Assert.Empty(exceptions);
    }

    [Fact]
    public void BodyOverTheLimitEndsTheConnectionBeforeItIsBuffered()
    {
        using var peer = new RawPeer();
        byte[] flood = new byte[32 * 1024 * 1024];
        // The length is true, 33,554,427 bytes, but far over the 65,536 allowed. No server hello
        // is sent, so the limit has to hold before there is a session key.
        BinaryPrimitives.WriteInt32BigEndian(flood.AsSpan(1), flood.Length - 5);
        flood[0] = ProtocolConst.DataMsg;
        manager.ConnectServer("r", "127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        // Read after the flood array exists, so its 32 MiB do not count against the 4 MiB allowed
        // below.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        try
        {
            server.Send(flood);
        }
        catch (SocketException)
        {
            // The client closed the connection while the flood was still going out.
        }

        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.DisconnectToHotFix)));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated:N0} bytes allocated");
    }

    [Fact]
    public void PushFloodStopsReadingAtTheQueueBoundAndLosesNothing()
    {
        const int pushes = 48;
        const int payload = 256 * 1024;
        const long bound = 1024 * 1024;
        // Leaves room for what the envelope adds to a 256 KiB payload.
        manager.MaxBodyLength = 2 * payload;
        manager.MaxQueuedBytes = bound;
        using var peer = new RawPeer();
        manager.ConnectServer("r", "127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        Assert.True(world.PumpUntil(() => manager.Info.Rsa is not null && NetworkManager.QueuedEventCount == 0));
        byte[] key = Handshake(server, new Random(9), answer: true)!;
        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.ServerConnectToHotFix)));

        var pushed = new List<int>();
        // Replaces the dispatcher set in the constructor, so codes gets nothing more from here on.
        manager.MessageDispatcher = data =>
        {
            var (code, message) = (KeyValuePair<int, ServerNetMsg?>)data;
            if (code == ProtocolConst.DataNotifyToHotFix)
            {
                pushed.Add(message!.OpCode);
            }
        };
        // Sent from another thread because Send blocks once the client stops reading and the
        // socket buffers fill, while this thread has to run the frames that empty the queue.
        Task flood = Task.Run(() =>
        {
            byte[] body = new byte[payload];
            for (int i = 0; i < pushes; i++)
            {
                // The push number is the operation code, which lets the order be checked. The
                // length bytes 0, 4, 0, 0 are 4 * 65,536 = 262,144 and must change together with
                // payload.
                byte[] push = [ProtocolConst.DataType_Notify, 0, 0, (byte)(i >> 8), (byte)i, 0, 4, 0, 0, .. body];
                server.Send(SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, SocketHelper.GenEncryptData(new SocketInfo { AesKey = key }, push)));
            }
        });

        long mostQueued = 0;
        int holds = 0;
        while (pushed.Count < pushes)
        {
            // The game is not consuming until the connection holds its read or the last push is in the queue.
            Assert.True(SpinUntil(() => NetworkManager.IsReadHeld || pushed.Count + NetworkManager.QueuedEventCount >= pushes), "pushes seen: " + pushed.Count);
            holds += NetworkManager.IsReadHeld ? 1 : 0;
            // Sampled before the frame runs, while the queue is still full.
            mostQueued = Math.Max(mostQueued, NetworkManager.QueuedEventBytes);
            world.Player.RunFrames(1);
        }

        Assert.True(SpinUntil(() => flood.IsCompleted));
        // A failed task counts as completed too, so a send error would show only here.
        Assert.Null(flood.Exception);
        Assert.Equal(Enumerable.Range(0, pushes), pushed);
        Assert.True(holds > 0);
        // From 1 MiB to 1.5 MiB: the bound must have been reached, and reading may run past it by
        // no more than two payloads.
        Assert.InRange(mostQueued, bound, bound + (2 * payload));
        Assert.Empty(exceptions);
    }

    [Fact]
    public void SecondServerHelloClosesTheConnectionAndKeepsTheSessionKey()
    {
        using var peer = new RawPeer();
        manager.ConnectServer("r", "127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        Assert.True(world.PumpUntil(() => manager.Info.Rsa is not null && NetworkManager.QueuedEventCount == 0));
        byte[] key = Handshake(server, new Random(3), answer: true, out string publicKey)!;
        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.ServerConnectToHotFix)));

        // Encrypted with the client's own public key, so it is refused for being a second hello
        // and not for failing to decrypt.
        server.Send(SocketHelper.GenFinalMsgData(ProtocolConst.EstablishRes, new RSACryption().RSAEncrypt(publicKey, [0, 0, .. new byte[16]])));

        Assert.True(world.PumpUntil(() => codes.Contains(ProtocolConst.DisconnectToHotFix)));
        Assert.Equal(1, codes.Count(c => c == ProtocolConst.ServerConnectToHotFix));
        Assert.Equal(key, manager.Info.AesKey);
        Assert.False(manager.IsConnect());
        Assert.Contains("server hello", manager.LastCloseReason, StringComparison.Ordinal);
        Assert.True(RawPeer.SeesClose(server));
    }

    /// <summary>
    /// Runs no frames, unlike world.PumpUntil, so the queue can fill while it waits; false after
    /// ten seconds.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
