using System.Numerics;
using System.Runtime.CompilerServices;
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

    public void WriteShort(short v) => WriteNumber(v);

    public void WriteUShort(ushort v) => WriteNumber(v);

    public void WriteInt(int v) => WriteNumber(v);

    public void WriteUInt(uint v) => WriteNumber(v);

    public void WriteLong(long v) => WriteNumber(v);

    public void WriteULong(ulong v) => WriteNumber(v);

    public void WriteFloat(float v) => WriteNumber(BitConverter.SingleToUInt32Bits(v));

    /// <summary>Writes the double; <paramref name="unusedFlag"/> is accepted for callers that pass it and changes nothing.</summary>
    public void WriteDouble(double v, bool unusedFlag = false)
    {
        _ = unusedFlag;
        WriteNumber(BitConverter.DoubleToUInt64Bits(v));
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

    public short ReadShort() => ReadNumber<short>();

    public ushort ReadUShort() => ReadNumber<ushort>();

    public int ReadInt() => ReadNumber<int>();

    public uint ReadUInt() => ReadNumber<uint>();

    public long ReadLong() => ReadNumber<long>();

    public ulong ReadULong() => ReadNumber<ulong>();

    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadNumber<uint>());

    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadNumber<ulong>());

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

    private void WriteNumber<T>(T value)
        where T : unmanaged, IBinaryInteger<T> => ByteOrder.Write(Stream, value, Big);

    private T ReadNumber<T>()
        where T : unmanaged, IBinaryInteger<T>
    {
        int size = Unsafe.SizeOf<T>();
        if (Remaining < size)
        {
            throw new EndOfStreamException($"The byte buffer has {Remaining} bytes left for a {size}-byte number.");
        }

        return ByteOrder.Read<T>(Stream, Big);
    }
}
