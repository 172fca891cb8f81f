using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using QRFramework;

namespace KZ.Bench.Net;

/// <summary>
/// The CPU cost of the data envelope for one request/response pair without the network: the client builds and
/// frames a request, the server opens it and builds the enveloped response, the client opens and checks that.
/// </summary>
[MemoryDiagnoser]
public class EnvelopeCostBenchmark
{
    private SocketInfo client = new();
    private SocketInfo server = new();
    private byte[] payload = [];
    private byte[] response = [];

    [Params(64, 1024, 16384)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        client = new SocketInfo { Rid = "bench", AesKey = key };
        server = new SocketInfo { Rid = "bench", AesKey = key };
        payload = RandomNumberGenerator.GetBytes(PayloadBytes);
        response = new byte[21 + PayloadBytes];
        response[0] = ProtocolConst.DataType_Response;
        payload.CopyTo(response, 21);
        if (RequestAndResponse() != response.Length)
        {
            throw new InvalidOperationException("The envelope did not round-trip; the figure would mean nothing.");
        }
    }

    [Benchmark]
    public int RequestAndResponse()
    {
        byte[] request = SocketHelper.GenDataFrame(client, SocketHelper.GenRequestData(client, payload, 2));
        ByteBuffer opened = SocketHelper.HandlerDataMsg(server, new ByteBuffer(request[SocketHelper.FrameHeaderLength..]))!;
        byte[] reply = SocketHelper.GenDataFrame(server, response);
        return opened.Remaining > 0
            ? SocketHelper.HandlerDataMsg(client, new ByteBuffer(reply[SocketHelper.FrameHeaderLength..]))!.Remaining
            : 0;
    }
}
