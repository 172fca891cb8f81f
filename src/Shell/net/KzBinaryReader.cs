using System.Buffers.Binary;

/// <summary>A binary reader whose 16-, 32- and 64-bit integers are big-endian, as on the wire.</summary>
public sealed class KzBinaryReader : BinaryReader
{
    public KzBinaryReader(Stream input)
        : base(input)
    {
    }

    public override short ReadInt16() => BinaryPrimitives.ReadInt16BigEndian(Take(stackalloc byte[2]));

    public override ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(stackalloc byte[2]));

    public override int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(stackalloc byte[4]));

    public override uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(stackalloc byte[4]));

    public override long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(stackalloc byte[8]));

    public override ulong ReadUInt64() => BinaryPrimitives.ReadUInt64BigEndian(Take(stackalloc byte[8]));

    private Span<byte> Take(Span<byte> into)
    {
        BaseStream.ReadExactly(into);
        return into;
    }
}
