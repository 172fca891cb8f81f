using System.Buffers.Binary;

/// <summary>A binary writer whose 16-, 32- and 64-bit integers are big-endian, as on the wire.</summary>
public sealed class KzBinaryWriter : BinaryWriter
{
    public KzBinaryWriter(Stream output)
        : base(output)
    {
    }

    public override void Write(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(b, value);
        OutStream.Write(b);
    }
}
