/*
 * Reads multi-byte integers by passing the underlying stream to ByteOrder.Read, which throws
 * EndOfStreamException on a short stream; inherited reads such as ReadDouble stay little-endian.
 */
using QRFramework;

/// <summary>A binary reader whose 16-, 32- and 64-bit integers are big-endian, as on the wire.</summary>
public sealed class KzBinaryReader : BinaryReader
{
    public KzBinaryReader(Stream input)
        : base(input)
    {
    }

    public override short ReadInt16() => ByteOrder.Read<short>(BaseStream, bigEndian: true);

    public override ushort ReadUInt16() => ByteOrder.Read<ushort>(BaseStream, bigEndian: true);

    /// <summary>
    /// Bytes 00 00 01 02 give 258; the base method would read them as 33619968.
    /// </summary>
    public override int ReadInt32() => ByteOrder.Read<int>(BaseStream, bigEndian: true);

    public override uint ReadUInt32() => ByteOrder.Read<uint>(BaseStream, bigEndian: true);

    public override long ReadInt64() => ByteOrder.Read<long>(BaseStream, bigEndian: true);

    public override ulong ReadUInt64() => ByteOrder.Read<ulong>(BaseStream, bigEndian: true);
}
