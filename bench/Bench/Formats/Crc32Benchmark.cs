/*
 * Times CRC-32 over one seeded random buffer, filled before the timing starts, through zlib's
 * native call as the baseline and through the managed digest.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuorinHot;

namespace KZ.Bench.Formats;

/// <summary>CRC-32 against zlib's crc32 on the same buffer, in-process.</summary>
[ShortRunJob]
public unsafe partial class Crc32Benchmark
{
    private byte[] data = [];

    [Params(64, 4096, 16 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(1).NextBytes(data);
    }

    [Benchmark(Baseline = true)]
    public ulong Zlib()
    {
        fixed (byte* bytes = data)
        {
            return crc32(0, bytes, (uint)data.Length);
        }
    }

    [Benchmark]
    public uint Ours() => CRC32.CalculateDigest(data);

    /// <summary>
    /// The 64-bit checksum type matches C's unsigned long on 64-bit Linux, where this library name
    /// resolves.
    /// </summary>
    [LibraryImport("libz.so.1")]
    private static partial ulong crc32(ulong crc, byte* buffer, uint length);
}
