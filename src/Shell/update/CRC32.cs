using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320), computed sixteen bytes per step.</summary>
public static class CRC32
{
    private const uint Polynomial = 0xEDB88320;
    private const int Slices = 16;

    /// <summary>The byte-at-a-time table: entry i is the remainder of i after eight reflected steps.</summary>
    public static readonly uint[] Table = BuildTable();

    // Slice k maps a byte to its remainder after k further zero bytes, so sixteen lookups replace sixteen steps.
    private static readonly uint[] SliceTable = BuildSliceTable(Table);

    public static uint CalculateDigest(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return CalculateDigest(bytes.AsSpan());
    }

    public static uint CalculateDigest(ReadOnlySpan<byte> bytes) => ~Append(0xFFFFFFFF, bytes);

    public static bool VerifyDigest(uint digest, byte[] bytes) => digest == CalculateDigest(bytes);

    /// <summary>Continues a digest over more bytes: <c>Update(Update(0, a), b)</c> is the digest of a followed by b.</summary>
    public static uint Update(uint digest, ReadOnlySpan<byte> bytes) => ~Append(~digest, bytes);

    private static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        ref uint slices = ref MemoryMarshal.GetArrayDataReference(SliceTable);
        ref byte data = ref MemoryMarshal.GetReference(bytes);
        nuint length = (nuint)bytes.Length;
        nuint i = 0;
        for (; i + Slices <= length; i += Slices)
        {
            uint a = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref data, i));
            uint b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref data, i + 4));
            uint c = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref data, i + 8));
            uint d = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref data, i + 12));
            if (!BitConverter.IsLittleEndian)
            {
                a = BinaryPrimitives.ReverseEndianness(a);
                b = BinaryPrimitives.ReverseEndianness(b);
                c = BinaryPrimitives.ReverseEndianness(c);
                d = BinaryPrimitives.ReverseEndianness(d);
            }

            a ^= crc;
            crc = Unsafe.Add(ref slices, (15 * 256) + (int)(a & 0xFF))
                ^ Unsafe.Add(ref slices, (14 * 256) + (int)((a >> 8) & 0xFF))
                ^ Unsafe.Add(ref slices, (13 * 256) + (int)((a >> 16) & 0xFF))
                ^ Unsafe.Add(ref slices, (12 * 256) + (int)(a >> 24))
                ^ Unsafe.Add(ref slices, (11 * 256) + (int)(b & 0xFF))
                ^ Unsafe.Add(ref slices, (10 * 256) + (int)((b >> 8) & 0xFF))
                ^ Unsafe.Add(ref slices, (9 * 256) + (int)((b >> 16) & 0xFF))
                ^ Unsafe.Add(ref slices, (8 * 256) + (int)(b >> 24))
                ^ Unsafe.Add(ref slices, (7 * 256) + (int)(c & 0xFF))
                ^ Unsafe.Add(ref slices, (6 * 256) + (int)((c >> 8) & 0xFF))
                ^ Unsafe.Add(ref slices, (5 * 256) + (int)((c >> 16) & 0xFF))
                ^ Unsafe.Add(ref slices, (4 * 256) + (int)(c >> 24))
                ^ Unsafe.Add(ref slices, (3 * 256) + (int)(d & 0xFF))
                ^ Unsafe.Add(ref slices, (2 * 256) + (int)((d >> 8) & 0xFF))
                ^ Unsafe.Add(ref slices, 256 + (int)((d >> 16) & 0xFF))
                ^ Unsafe.Add(ref slices, (int)(d >> 24));
        }

        for (; i < length; i++)
        {
            crc = Unsafe.Add(ref slices, (int)((crc ^ Unsafe.Add(ref data, i)) & 0xFF)) ^ (crc >> 8);
        }

        return crc;
    }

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

    private static uint[] BuildSliceTable(uint[] table)
    {
        var slices = new uint[Slices * 256];
        table.CopyTo(slices, 0);
        for (int k = 1; k < Slices; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                uint previous = slices[((k - 1) * 256) + i];
                slices[(k * 256) + i] = (previous >> 8) ^ table[previous & 0xFF];
            }
        }

        return slices;
    }
}
