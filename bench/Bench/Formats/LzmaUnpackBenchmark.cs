/*
 * Times the unpacking of one 16 MiB sample by two decoders. Setup packs the sample once with
 * LzmaAlone.Encode, then both benchmarks read the same packed bytes and write into the same
 * preallocated output, so neither is charged for a result buffer. Each returns its decoded byte
 * count.
 */
using BenchmarkDotNet.Attributes;
using QuorinHot;

namespace KZ.Bench.Formats;

/// <summary>Unpacking a packed file through the coder against liblzma's LZMA-alone decoder called directly, in-process.</summary>
[ShortRunJob]
public unsafe class LzmaUnpackBenchmark
{
    private const int Size = 16 << 20;
    private byte[] packed = [];
    private byte[] output = [];

    [GlobalSetup]
    public void Setup()
    {
        byte[] plain = FormatsSample.Old(Size);
        var stream = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(plain), plain.Length, stream);
        packed = stream.ToArray();
        output = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public ulong Liblzma()
    {
        var stream = default(LzmaNative.LzmaStream);
        // The maximum value turns off liblzma's memory limit.
        _ = LzmaNative.lzma_alone_decoder(&stream, ulong.MaxValue);
        fixed (byte* input = packed)
        fixed (byte* target = output)
        {
            stream.next_in = input;
            stream.avail_in = (nuint)packed.Length;
            stream.next_out = target;
            stream.avail_out = (nuint)output.Length;
            // The whole input and room for the whole output are supplied up front, so a single
            // finishing call can decode everything.
            _ = LzmaNative.lzma_code(&stream, LzmaNative.LZMA_FINISH);
        }

        ulong written = stream.total_out;
        LzmaNative.lzma_end(&stream);
        return written;
    }

    [Benchmark]
    public long Ours()
    {
        // A stream over a fixed array cannot grow, so output must hold the full unpacked size.
        var target = new MemoryStream(output);
        LzmaAlone.Decode(new MemoryStream(packed, writable: false), target);
        return target.Position;
    }
}
