namespace QuorinHot;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320) under the shell's names; the engine's <see cref="KZ.Engine.Content.Crc32"/> computes it.</summary>
public static class CRC32
{
    private const uint Polynomial = 0xEDB88320;

    /// <summary>The byte-at-a-time table: entry i is the remainder of i after eight reflected steps.</summary>
    public static readonly uint[] Table = BuildTable();

    public static uint CalculateDigest(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return KZ.Engine.Content.Crc32.Compute(bytes);
    }

    public static uint CalculateDigest(ReadOnlySpan<byte> bytes) => KZ.Engine.Content.Crc32.Compute(bytes);

    public static bool VerifyDigest(uint digest, byte[] bytes) => digest == CalculateDigest(bytes);

    /// <summary>Continues a digest over more bytes: <c>Update(Update(0, a), b)</c> is the digest of a followed by b.</summary>
    public static uint Update(uint digest, ReadOnlySpan<byte> bytes) => KZ.Engine.Content.Crc32.Append(digest, bytes);

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint entry = i;
            for (int bit = 0; bit < 8; bit++)
            {
                entry = (entry & 1) != 0 ? (entry >> 1) ^ Polynomial : entry >> 1;
            }

            table[i] = entry;
        }

        return table;
    }
}
