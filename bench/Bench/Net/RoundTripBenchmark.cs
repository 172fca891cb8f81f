using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using QRFramework;

namespace KZ.Bench.Net;

/// <summary>
/// One request/response round trip on loopback through the shell's socket client: a plain echo of a frame with
/// the payload, against a request in the full data envelope (encrypt, CRC, frame; the server opens and answers
/// in an envelope; the client opens and checks it). Both go through the same connection code and thread hop.
/// </summary>
[MemoryDiagnoser]
public class RoundTripBenchmark
{
    private int arrivals;
    private int awaited;
    private byte[] sessionKey = [];
    private byte[] payload = [];
    private LoopbackEchoServer? plainServer;
    private LoopbackEchoServer? envelopeServer;
    private SocketClient? plainClient;
    private SocketClient? envelopeClient;
    private SocketInfo session = new();
    private ByteBuffer? received;

    [Params(64, 1024, 16384)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        sessionKey = RandomNumberGenerator.GetBytes(16);
        payload = RandomNumberGenerator.GetBytes(PayloadBytes);
        session = new SocketInfo { Rid = "bench", AesKey = sessionKey };
        plainServer = new LoopbackEchoServer(envelope: false, sessionKey);
        envelopeServer = new LoopbackEchoServer(envelope: true, sessionKey);
        plainClient = Connect(plainServer.Port);
        envelopeClient = Connect(envelopeServer.Port);
        if (PlainEcho() != PayloadBytes || Enveloped() != PayloadBytes)
        {
            throw new InvalidOperationException("A round trip did not bring the payload back; the figures would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plainClient?.Close();
        envelopeClient?.Close();
        plainServer?.Dispose();
        envelopeServer?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainEcho()
    {
        plainClient!.WriteMessage(SocketHelper.GenFinalMsgData(ProtocolConst.DataMsg, payload));
        return Await().Remaining;
    }

    [Benchmark]
    public int Enveloped()
    {
        envelopeClient!.WriteMessage(SocketHelper.GenDataFrame(session, SocketHelper.GenRequestData(session, payload, 2)));
        ByteBuffer response = SocketHelper.HandlerDataMsg(session, Await())
            ?? throw new InvalidOperationException("The response failed its check.");
        response.ReadByte();
        response.ReadInt();
        response.ReadLong();
        response.ReadInt();
        return response.ReadBytes(response.ReadInt()).Length;
    }

    private SocketClient Connect(int port)
    {
        var client = new SocketClient((code, body, _) =>
        {
            if (code == ProtocolConst.DataMsg)
            {
                received = body;
            }

            Interlocked.Increment(ref arrivals);
        })
        {
            MaxBodyLength = 1 << 20,
        };
        client.ConnectServer("127.0.0.1", port);
        Await();
        return client;
    }

    /// <summary>
    /// Spins for the next event: both kinds of round trip then pay the same small wake-up cost, instead of one of
    /// them falling asleep on a kernel event when its response takes a few microseconds longer.
    /// </summary>
    private ByteBuffer Await()
    {
        awaited++;
        long deadline = Environment.TickCount64 + 10000;
        var spin = default(SpinWait);
        while (Volatile.Read(ref arrivals) < awaited)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new InvalidOperationException("No answer from the loopback server within 10 s.");
            }

            spin.SpinOnce(sleep1Threshold: -1);
        }

        return received!;
    }
}
