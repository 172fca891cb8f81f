/*
 * Pins the byte layout of ByteBuffer, KzBinaryWriter and KzBinaryReader: big-endian unless
 * ByteBuffer is told otherwise, no length prefixes, and an exception when a read passes the end.
 * The Numbers table feeds two theories, one comparing with its hex text and one with that text
 * reversed. The last two tests check which fields ServerNetMsg and WaitingRequest leave unset.
 */
using QRFramework;

namespace KZ.Shell.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Each row holds a name, a write, the matching read, the value and its big-endian bytes in
    /// hex. A new row must write exactly one number, because the little-endian theory reverses the
    /// whole output.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, Func<ByteBuffer, object>, object, string> Numbers => new()
    {
        { "short", b => b.WriteShort(-2), b => b.ReadShort(), (short)-2, "FFFE" },
        { "ushort", b => b.WriteUShort(0xABCD), b => b.ReadUShort(), (ushort)0xABCD, "ABCD" },
        { "int", b => b.WriteInt(0x01020304), b => b.ReadInt(), 0x01020304, "01020304" },
        { "uint", b => b.WriteUInt(0xCBF43926), b => b.ReadUInt(), 0xCBF43926u, "CBF43926" },
        { "long", b => b.WriteLong(-1L << 40), b => b.ReadLong(), -1L << 40, "FFFFFF0000000000" },
        { "ulong", b => b.WriteULong(0x0102030405060708), b => b.ReadULong(), 0x0102030405060708ul, "0102030405060708" },
        { "float", b => b.WriteFloat(1.5f), b => b.ReadFloat(), 1.5f, "3FC00000" },
        { "double", b => b.WriteDouble(-2.0, true), b => b.ReadDouble(), -2.0, "C000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersAreBigEndianByDefaultAndReadBack(string kind, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object value, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        byte[] bytes = buffer.ToBytes();

        // The row's name serves as the failure message, since delegates say little in a test
        // report.
        Assert.True(Convert.FromHexString(hex).AsSpan().SequenceEqual(bytes), kind);
        var reader = new ByteBuffer(bytes);
        Assert.Equal(value, read(reader));
        // Nothing left over shows that the read took exactly as many bytes as the write produced.
        Assert.Equal(0, reader.Remaining);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void LittleEndianReversesEveryNumber(string kind, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object value, string hex)
    {
        var buffer = new ByteBuffer(Endian.LittleEndian);
        write(buffer);
        byte[] bytes = buffer.ToBytes();

        // For example, the int 0x01020304 must come out as 04 03 02 01.
        Assert.True(Convert.FromHexString(hex).Reverse().SequenceEqual(bytes), kind);
        Assert.Equal(value, read(new ByteBuffer(bytes, Endian.LittleEndian)));
    }

    [Fact]
    public void TextsAndBytesCarryNoLength()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(7);
        buffer.WriteString("zé");
        buffer.WriteBytes([1, 2]);
        byte[] bytes = buffer.ToBytes();

        // The é takes two bytes in UTF-8, so the two-character text fills three bytes.
        Assert.Equal([7, (byte)'z', 0xC3, 0xA9, 1, 2], bytes);
        var reader = new ByteBuffer(bytes);
        Assert.Equal(7, reader.ReadByte());
        // The count is in bytes, not characters, and the caller must know it because the buffer
        // stores none.
        Assert.Equal("zé", reader.ReadString(3));
        Assert.Equal([1, 2], reader.ReadBytes());
        // At the end of the data, reading without a count gives an empty array; only a counted
        // read throws.
        Assert.Empty(reader.ReadBytes());
    }

    [Fact]
    public void ReadStringTakesEveryRemainingByte() =>
        Assert.Equal("hello", new ByteBuffer("hello"u8.ToArray()).ReadString());

    /// <summary>
    /// A null array counts as no content: the buffer starts empty and accepts writes.
    /// </summary>
    [Fact]
    public void AbsentArrayGivesAWritableBuffer()
    {
        var buffer = new ByteBuffer((byte[]?)null);
        buffer.WriteInt(1);

        Assert.Equal([0, 0, 0, 1], buffer.ToBytes());
    }

    /// <summary>
    /// Each read needs four or eight bytes, more than the three that the test supplies.
    /// </summary>
    public static TheoryData<Func<ByteBuffer, object>> Overreads => new()
    {
        b => b.ReadInt(),
        b => b.ReadLong(),
        b => b.ReadBytes(4),
        b => b.ReadString(4),
    };

    [Theory]
    [MemberData(nameof(Overreads))]
    public void ReadingPastTheEndFailsClearly(Func<ByteBuffer, object> read)
    {
        var buffer = new ByteBuffer([1, 2, 3]);

        // The counted reads must throw too, not return the three bytes that are there.
        Assert.Throws<EndOfStreamException>(() => read(buffer));
    }

    [Fact]
    public void ClosedBufferRefusesUse()
    {
        var buffer = new ByteBuffer();
        buffer.Close();

        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(1));
    }

    [Fact]
    public void KzBinaryReaderAndWriterUseBigEndianIntegersOnly()
    {
        var stream = new MemoryStream();
        using (var writer = new KzBinaryWriter(stream))
        {
            // The values are chosen so that their big-endian bytes run on from 0x01 to 0x1F; a
            // swapped or misplaced byte breaks the sequence.
            writer.Write((short)0x0102);
            writer.Write((ushort)0x0304);
            writer.Write(0x05060708);
            writer.Write(0x090A0B0Cu);
            writer.Write(0x0D0E0F1011121314L);
            writer.Write(0x15161718191A1B1CUL);
            writer.Write((byte)0x1D);
            writer.Write(new byte[] { 0x1E, 0x1F });
            writer.Flush();
            // The sizes 2+2+4+4+8+8+1+2 add up to 31, which is 0x1F.
            Assert.Equal(Enumerable.Range(1, 0x1F).Select(i => (byte)i), stream.ToArray());
        }

        using var reader = new KzBinaryReader(new MemoryStream(Enumerable.Range(1, 0x1F).Select(i => (byte)i).ToArray()));
        Assert.Equal(0x0102, reader.ReadInt16());
        Assert.Equal(0x0304, reader.ReadUInt16());
        Assert.Equal(0x05060708, reader.ReadInt32());
        Assert.Equal(0x090A0B0Cu, reader.ReadUInt32());
        Assert.Equal(0x0D0E0F1011121314L, reader.ReadInt64());
        Assert.Equal(0x15161718191A1B1CUL, reader.ReadUInt64());
        Assert.Equal(0x1D, reader.ReadByte());
        Assert.Equal([0x1E, 0x1F], reader.ReadBytes(2));
        // The reads above used up all 31 bytes, so one more must throw.
        Assert.Throws<EndOfStreamException>(() => reader.ReadInt32());
    }

    [Fact]
    public void ServerNetMsgFormsLeaveTheOtherFieldsEmpty()
    {
        RequestHandler handler = _ => { };
        var push = new ServerNetMsg(1003, [1]);
        var response = new ServerNetMsg(handler, 2, [2], 7);
        // The form with three ints takes the operation code, the message id and the error code,
        // and leaves Data null.
        var error = new ServerNetMsg(-1, -1, 500);

        Assert.Equal((null, 1003, 0, 0), (push.Handler, push.OpCode, push.MsgId, push.ErrorCode));
        Assert.Equal([1], push.Data);
        Assert.Equal((handler, 2, 7, 0), (response.Handler, response.OpCode, response.MsgId, response.ErrorCode));
        Assert.Equal((null, -1, -1, 500, (byte[]?)null), (error.Handler, error.OpCode, error.MsgId, error.ErrorCode, error.Data));
    }

    [Fact]
    public void WaitingRequestStartsUnset()
    {
        var waiting = new WaitingRequest();

        // Unset numbers are -1 here, whereas a pushed ServerNetMsg leaves its MsgId at 0.
        Assert.Equal((-1, -1, (RequestHandler?)null, (byte[]?)null), (waiting.OpCode, waiting.MsgId, waiting.Handler, waiting.Buffer));
    }
}
