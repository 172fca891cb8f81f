/*
 * Computes the CRC-32 of a buffer by one of two routes that must agree. Compute starts the
 * register at all ones and inverts what Append returns. With carry-less multiplication and at
 * least 64 bytes, Append hands the whole 16-byte blocks to AppendFolded and finishes the rest byte
 * by byte; otherwise it works through the slice tables first. The tables are built once, at type
 * initialisation, and only read afterwards.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace KZ.Bench.Formats;

/// <summary>
/// The shell's own CRC-32 before the code base settled on one (carry-less multiplication where the CPU has it, else
/// sixteen table lookups per step), kept here only so <see cref="Crc32ChoiceBenchmark"/> can be run again.
/// </summary>
internal static class FoldingCrc32
{
    private const int Slices = 16;

    /// <summary>
    /// Must stay above SliceTable: static fields are initialised in textual order, and the slices
    /// are built from this table.
    /// </summary>
    private static readonly uint[] Table = QuorinHot.CRC32.Table;

    // Slice k maps a byte to its remainder after k further zero bytes, so sixteen lookups replace sixteen steps.
    private static readonly uint[] SliceTable = BuildSliceTable(Table);

    /// <summary>
    /// Empty input skips both loops, so the all-ones register comes back unchanged and is inverted
    /// to 0.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> bytes) => ~Append(0xFFFFFFFF, bytes);

    private static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        if (Pclmulqdq.IsSupported && bytes.Length >= FoldBlock)
        {
            // Rounds down to whole 16-byte blocks: of 100 bytes, 96 are folded and 4 go to the
            // byte loop, leaving the sixteen-byte loop nothing to do.
            int folded = bytes.Length & ~15;
            crc = AppendFolded(crc, bytes[..folded]);
            bytes = bytes[folded..];
        }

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

            // The register reaches only the first four bytes; the other twelve are looked up as
            // read. The first byte has fifteen after it in the step, so it uses slice 15, and the
            // last uses slice 0.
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

    // Carry-less multiplication folds the data 64 bytes at a time into four 128-bit lanes, then one lane, then
    // reduces it to 32 bits with a Barrett step. The constants are powers of x modulo the polynomial, bit-reflected:
    // x^(512+32) and x^(512-32) fold across 64 bytes, x^(128+32) and x^(128-32) across 16, x^64 reduces to 64 bits,
    // and the last pair is the polynomial and floor(x^64 / polynomial).
    private const int FoldBlock = 64;

    /// <summary>
    /// Needs at least 64 bytes and a multiple of 16: four lanes are loaded without a check, and a
    /// shorter tail would be left out. With 96 bytes the 64-byte loop is skipped and two 16-byte
    /// folds follow.
    /// </summary>
    private static uint AppendFolded(uint crc, ReadOnlySpan<byte> bytes)
    {
        ref byte data = ref MemoryMarshal.GetReference(bytes);
        Vector128<ulong> fold4 = Vector128.Create(0x154442bd4UL, 0x1c6e41596UL);
        Vector128<ulong> fold1 = Vector128.Create(0x1751997d0UL, 0xccaa009eUL);
        Vector128<ulong> x1 = Load(ref data, 0) ^ Vector128.CreateScalar((ulong)crc);
        Vector128<ulong> x2 = Load(ref data, 16);
        Vector128<ulong> x3 = Load(ref data, 32);
        Vector128<ulong> x4 = Load(ref data, 48);
        int offset = FoldBlock;
        for (; bytes.Length - offset >= FoldBlock; offset += FoldBlock)
        {
            x1 = Fold(x1, fold4, Load(ref data, offset));
            x2 = Fold(x2, fold4, Load(ref data, offset + 16));
            x3 = Fold(x3, fold4, Load(ref data, offset + 32));
            x4 = Fold(x4, fold4, Load(ref data, offset + 48));
        }

        // Joins the lanes in data order, so x1 is carried forward 48 bytes in all, x2 32 and x3
        // 16, to line up with x4.
        x1 = Fold(Fold(Fold(x1, fold1, x2), fold1, x3), fold1, x4);
        for (; bytes.Length - offset >= 16; offset += 16)
        {
            x1 = Fold(x1, fold1, Load(ref data, offset));
        }

        Vector128<ulong> low32 = Vector128.Create(0xFFFFFFFFUL, 0);
        // Takes 128 bits to 96 by folding the low half onto the high one; the next line takes 96
        // to 64.
        x1 = Pclmulqdq.CarrylessMultiply(x1, fold1, 0x10) ^ Sse2.ShiftRightLogical128BitLane(x1, 8);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & low32, Vector128.CreateScalar(0x163cd6124UL), 0x00) ^ Sse2.ShiftRightLogical128BitLane(x1, 4);
        Vector128<ulong> barrett = Vector128.Create(0x1DB710641UL, 0x1F7011641UL);
        Vector128<ulong> quotient = Pclmulqdq.CarrylessMultiply(x1 & low32, barrett, 0x10);
        // This product cancels the low 32 bits and leaves the remainder in bits 32 to 63, hence
        // element 1 below.
        x1 ^= Pclmulqdq.CarrylessMultiply(quotient & low32, barrett, 0x00);
        return x1.AsUInt32().GetElement(1);
    }

    /// <summary>
    /// The low half holds the earlier eight bytes, so it takes the first constant, the higher
    /// power; the high half takes the second.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> lane, Vector128<ulong> constants, Vector128<ulong> next) =>
        Pclmulqdq.CarrylessMultiply(lane, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(lane, constants, 0x11) ^ next;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte data, int offset) => Vector128.LoadUnsafe(ref data, (nuint)offset).AsUInt64();


    private static uint[] BuildSliceTable(uint[] table)
    {
        var slices = new uint[Slices * 256];
        table.CopyTo(slices, 0);
        for (int k = 1; k < Slices; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                // Runs one byte step with a zero byte on the slice before, so the slices must be
                // filled in rising order.
                uint previous = slices[((k - 1) * 256) + i];
                slices[(k * 256) + i] = (previous >> 8) ^ table[previous & 0xFF];
            }
        }

        return slices;
    }
}
