/*
 * Times three CRC-32 routines over the same seeded random buffer at each size. Setup fills the
 * buffer and compares the results before anything is timed, so a routine that disagrees stops the
 * run.
 */
using BenchmarkDotNet.Attributes;

namespace KZ.Bench.Formats;

/// <summary>
/// The CRC-32s the code base had, side by side on the same buffer: System.IO.Hashing's (baseline), the shell's
/// folding one, and the engine's byte-at-a-time table that served bundles and PNG chunks.
/// </summary>
[MemoryDiagnoser]
public class Crc32ChoiceBenchmark
{
    private static readonly uint[] ByteTable = BuildByteTable();

    private byte[] data = [];

    [Params(64, 4096, 1 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(1).NextBytes(data);
        uint expected = System.IO.Hashing.Crc32.HashToUInt32(data);
        if (FoldingCrc32.Compute(data) != expected || ByteTableCrc(data) != expected)
        {
            throw new InvalidOperationException("The CRC-32 implementations disagree; the comparison would mean nothing.");
        }
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(data);

    [Benchmark]
    public uint Folding() => FoldingCrc32.Compute(data);

    [Benchmark]
    public uint ByteAtATime() => ByteTableCrc(data);

    /// <summary>
    /// The register starts at all ones and is inverted at the end, as the other two routines do, so
    /// the results can be compared directly.
    /// </summary>
    private static uint ByteTableCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc = ByteTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildByteTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Each turn divides by one bit, lowest first. For n = 128, seven shifts bring the
                // value to 1, and the eighth turn leaves 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
