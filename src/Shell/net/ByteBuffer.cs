using System.Buffers.Binary;
using System.Text;

namespace QRFramework;

/// <summary>
/// The wire buffer: built in write mode, or read from given bytes. Multi-byte numbers, floats included, follow
/// <see cref="Order"/> (big-endian unless told). Texts are UTF-8 with no length prefix.
/// </summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;

    /// <summary>An empty buffer to write into.</summary>
    public ByteBuffer(Endian order = Endian.BigEndian)
    {
        Order = order;
        stream = new MemoryStream();
    }

    /// <summary>A buffer that reads <paramref name="data"/>; an absent array gives an empty buffer to write into.</summary>
    public ByteBuffer(byte[]? data, Endian order = Endian.BigEndian)
    {
        Order = order;
        stream = data is null ? new MemoryStream() : new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
    }

    /// <summary>A buffer that reads the first <paramref name="count"/> bytes of <paramref name="data"/>, without a copy.</summary>
    internal ByteBuffer(byte[] data, int count)
    {
        Order = Endian.BigEndian;
        stream = new MemoryStream(data, 0, count, writable: false, publiclyVisible: true);
    }

    public Endian Order { get; }

    /// <summary>Bytes left to read.</summary>
    public int Remaining => (int)(Stream.Length - Stream.Position);

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "The byte buffer was closed.");

    private bool Big => Order == Endian.BigEndian;

    public void WriteByte(byte v) => Stream.WriteByte(v);

    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        if (Big) BinaryPrimitives.WriteInt16BigEndian(b, v); else BinaryPrimitives.WriteInt16LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteUShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        if (Big) BinaryPrimitives.WriteUInt16BigEndian(b, v); else BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        if (Big) BinaryPrimitives.WriteInt32BigEndian(b, v); else BinaryPrimitives.WriteInt32LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteUInt(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        if (Big) BinaryPrimitives.WriteUInt32BigEndian(b, v); else BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        if (Big) BinaryPrimitives.WriteInt64BigEndian(b, v); else BinaryPrimitives.WriteInt64LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteULong(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        if (Big) BinaryPrimitives.WriteUInt64BigEndian(b, v); else BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        Stream.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        if (Big) BinaryPrimitives.WriteSingleBigEndian(b, v); else BinaryPrimitives.WriteSingleLittleEndian(b, v);
        Stream.Write(b);
    }

    /// <summary>Writes the double; <paramref name="unusedFlag"/> is accepted for callers that pass it and changes nothing.</summary>
    public void WriteDouble(double v, bool unusedFlag = false)
    {
        _ = unusedFlag;
        Span<byte> b = stackalloc byte[8];
        if (Big) BinaryPrimitives.WriteDoubleBigEndian(b, v); else BinaryPrimitives.WriteDoubleLittleEndian(b, v);
        Stream.Write(b);
    }

    /// <summary>The text's UTF-8 bytes, no length.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        WriteBytes(Encoding.UTF8.GetBytes(v));
    }

    /// <summary>Raw bytes, no length.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Stream.Write(v, 0, v.Length);
    }

    public void WriteBytes(ReadOnlySpan<byte> v) => Stream.Write(v);

    public byte ReadByte()
    {
        int b = Stream.ReadByte();
        return b < 0 ? throw new EndOfStreamException("The byte buffer has no byte left to read.") : (byte)b;
    }

    public short ReadShort() => Big ? BinaryPrimitives.ReadInt16BigEndian(Take(stackalloc byte[2])) : BinaryPrimitives.ReadInt16LittleEndian(Take(stackalloc byte[2]));

    public ushort ReadUShort() => Big ? BinaryPrimitives.ReadUInt16BigEndian(Take(stackalloc byte[2])) : BinaryPrimitives.ReadUInt16LittleEndian(Take(stackalloc byte[2]));

    public int ReadInt() => Big ? BinaryPrimitives.ReadInt32BigEndian(Take(stackalloc byte[4])) : BinaryPrimitives.ReadInt32LittleEndian(Take(stackalloc byte[4]));

    public uint ReadUInt() => Big ? BinaryPrimitives.ReadUInt32BigEndian(Take(stackalloc byte[4])) : BinaryPrimitives.ReadUInt32LittleEndian(Take(stackalloc byte[4]));

    public long ReadLong() => Big ? BinaryPrimitives.ReadInt64BigEndian(Take(stackalloc byte[8])) : BinaryPrimitives.ReadInt64LittleEndian(Take(stackalloc byte[8]));

    public ulong ReadULong() => Big ? BinaryPrimitives.ReadUInt64BigEndian(Take(stackalloc byte[8])) : BinaryPrimitives.ReadUInt64LittleEndian(Take(stackalloc byte[8]));

    public float ReadFloat() => Big ? BinaryPrimitives.ReadSingleBigEndian(Take(stackalloc byte[4])) : BinaryPrimitives.ReadSingleLittleEndian(Take(stackalloc byte[4]));

    public double ReadDouble() => Big ? BinaryPrimitives.ReadDoubleBigEndian(Take(stackalloc byte[8])) : BinaryPrimitives.ReadDoubleLittleEndian(Take(stackalloc byte[8]));

    /// <summary>UTF-8 of every remaining byte.</summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    public string ReadString(int len) => Encoding.UTF8.GetString(ReadBytes(len));

    /// <summary>Every remaining byte.</summary>
    public byte[] ReadBytes() => ReadBytes(Remaining);

    public byte[] ReadBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        if (len > Remaining)
        {
            throw new EndOfStreamException($"The byte buffer holds {Remaining} more bytes, {len} were asked for.");
        }

        byte[] bytes = new byte[len];
        Stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The next <paramref name="len"/> bytes in place, without a copy; they stay valid while the buffer lives.</summary>
    internal ReadOnlySpan<byte> ReadSpan(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        if (len > Remaining || !Stream.TryGetBuffer(out ArraySegment<byte> content))
        {
            throw new EndOfStreamException($"The byte buffer holds {Remaining} more bytes, {len} were asked for.");
        }

        int start = (int)Stream.Position;
        Stream.Position += len;
        return content.AsSpan(start, len);
    }

    /// <summary>The whole content, whatever has been read of it.</summary>
    public byte[] ToBytes()
    {
        Flush();
        return Stream.ToArray();
    }

    public void Flush() => Stream.Flush();

    public void Close()
    {
        stream?.Dispose();
        stream = null;
    }

    private Span<byte> Take(Span<byte> into)
    {
        if (Stream.Read(into) != into.Length)
        {
            throw new EndOfStreamException($"The byte buffer has fewer than {into.Length} bytes left for a {into.Length}-byte number.");
        }

        return into;
    }
}
