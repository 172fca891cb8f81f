/*
 * Pins the byte layouts that SocketHelper writes and reads. A frame is a type byte, a four-byte
 * big-endian length and a body. An envelope is a CRC, the plain length, a 16-byte IV and AES-CBC
 * cipher text, 24 bytes ahead of the cipher in all. Handshake tests call GenEstablishData first,
 * then answer with a key encrypted to the public key it left in the SocketInfo. Layouts are
 * checked by hand-computed offsets or OpenByHand, so matching mistakes in writer and parser cannot
 * cancel out.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QRFramework;

namespace KZ.Shell.Tests.Net;

public sealed class SocketHelperTests
{
    private static readonly byte[] SessionKey = Convert.FromHexString("000102030405060708090A0B0C0D0E0F");

    private static SocketInfo Session(string rid = "r1") => new() { Rid = rid, AesKey = SessionKey, Host = "127.0.0.1", Port = 1 };

    /// <summary>Opens an envelope with the runtime's AES alone, so the layout is checked independently of the parser.</summary>
    private static (uint Crc, int Length, byte[] Padded) OpenByHand(byte[] envelope, byte[] key)
    {
        using Aes aes = Aes.Create();
        aes.Key = key;
        // Bytes 8 to 23 are the IV and the cipher starts at 24. With no padding mode the zero fill
        // stays in the result, so callers cut it with the returned length and can check the fill
        // itself.
        byte[] padded = aes.DecryptCbc(envelope.AsSpan(24), envelope.AsSpan(8, 16), PaddingMode.None);
        return (BinaryPrimitives.ReadUInt32BigEndian(envelope), BinaryPrimitives.ReadInt32BigEndian(envelope.AsSpan(4)), padded);
    }

    [Fact]
    public void HeartbeatFrameIsFiveBytes()
    {
        Assert.Equal([35, 0, 0, 0, 0], SocketHelper.GenFinalMsgData(ProtocolConst.HEARTBEAT, null));
        Assert.Equal([35, 0, 0, 0, 0], SocketHelper.GenFinalMsgData(ProtocolConst.HEARTBEAT, []));
    }

    [Fact]
    public void FramePrefixesTypeAndBigEndianLength()
    {
        // The body is 258 bytes, 0x0102, so the two low length bytes differ and a swapped byte
        // order would show.
        byte[] frame = SocketHelper.GenFinalMsgData(34, [.. new byte[257], 9]);

        Assert.Equal([34, 0, 0, 1, 2], frame[..5]);
        Assert.Equal(5 + 258, frame.Length);
        Assert.Equal(9, frame[^1]);
    }

    [Fact]
    public void RequestWithoutPayloadCarriesZeroLengthAndNextMsgId()
    {
        SocketInfo info = Session("r1");

        byte[] first = SocketHelper.GenRequestData(info, null, 0x0A0B);
        byte[] second = SocketHelper.GenRequestData(info, [5, 6], 2);

        // After the leading 1 come four bytes of message id, four of the request number, the rid's
        // length and bytes, then four of payload length and the payload. With "r1" and no payload
        // that makes 1 + 4 + 4 + 1 + 2 + 4 = 16 bytes.
        Assert.Equal([1, 0, 0, 0, 1, 0, 0, 0x0A, 0x0B, 2, (byte)'r', (byte)'1', 0, 0, 0, 0], first);
        Assert.Equal([1, 0, 0, 0, 2, 0, 0, 0, 2, 2, (byte)'r', (byte)'1', 0, 0, 0, 2, 5, 6], second);
        // The counter lives in the SocketInfo and holds the last id used, so the first request of
        // a new session carries 1.
        Assert.Equal(2, info.MsgId);
    }

    /// <summary>
    /// A request without payload takes 14 bytes plus the rid. "r1" gives 16, exactly one block; the
    /// 39-byte rid gives 53, which is filled up to 64 with 11 zeros.
    /// </summary>
    [Theory]
    [InlineData("r1", 16)]
    [InlineData("a-rid-that-is-rather-long-for-one-block", 64)]
    public void EmptyRequestEnvelopeHoldsWholeCipherBlocks(string rid, int cipherLength)
    {
        SocketInfo info = Session(rid);
        byte[] plain = SocketHelper.GenRequestData(info, null, 1);

        byte[] envelope = SocketHelper.GenEncryptData(info, plain);

        Assert.Equal(24 + cipherLength, envelope.Length);
        var (crc, length, padded) = OpenByHand(envelope, SessionKey);
        Assert.Equal(plain.Length, length);
        Assert.Equal(plain, padded[..length]);
        Assert.All(padded[length..], b => Assert.Equal(0, b));
        Assert.Equal(QuorinHot.CRC32.CalculateDigest(plain), crc);
    }

    [Fact]
    public void EnvelopeCarriesTheStandardCrcOfThePlainBytes()
    {
        byte[] envelope = SocketHelper.GenEncryptData(Session(), "123456789"u8.ToArray());

        // 0xCBF43926 is the well-known CRC-32 check value for the digits 1 to 9, so this ties the
        // checksum to the standard algorithm and not just to the project's own CRC class.
        Assert.Equal(0xCBF43926u, OpenByHand(envelope, SessionKey).Crc);
        Assert.Equal(24 + 16, envelope.Length);
    }

    [Fact]
    public void PlainMessageOfWholeBlocksGetsNoPadding()
    {
        byte[] plain = RandomNumberGenerator.GetBytes(32);

        // Whole blocks come back as the same array, with no extra block added. The receiver
        // therefore cannot find the end from the padding and depends on the length field.
        Assert.Same(plain, SocketHelper.PaddingBytes16(plain));
        Assert.Equal(24 + 32, SocketHelper.GenEncryptData(Session(), plain).Length);
        Assert.Equal([1, 2, 3, .. new byte[13]], SocketHelper.PaddingBytes16([1, 2, 3]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(1040)]
    public void DataFrameIsTheFramedEnvelope(int size)
    {
        SocketInfo info = Session();
        byte[] plain = RandomNumberGenerator.GetBytes(size);

        byte[] frame = SocketHelper.GenDataFrame(info, plain);

        // Only the lengths are compared: each envelope gets its own IV, so two envelopes of the
        // same message differ in content. For 14 bytes the frame is 5 + 24 + 16 = 45 bytes.
        Assert.Equal(SocketHelper.GenFinalMsgData(34, SocketHelper.GenEncryptData(info, plain)).Length, frame.Length);
        Assert.Equal(34, frame[0]);
        Assert.Equal(frame.Length - 5, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(1)));
        var (crc, length, padded) = OpenByHand(frame[5..], SessionKey);
        Assert.Equal((QuorinHot.CRC32.CalculateDigest(plain), size), (crc, length));
        Assert.Equal(plain, padded[..size]);
    }

    [Fact]
    public void EveryEnvelopeHasAFreshIV()
    {
        SocketInfo info = Session();
        var seen = new HashSet<string>();
        for (int i = 0; i < 1000; i++)
        {
            // Add returns false for a value already in the set, so a repeated IV among the
            // thousand fails at once.
            Assert.True(seen.Add(Convert.ToHexString(SocketHelper.GenEncryptData(info, [1]).AsSpan(8, 16))));
        }

        Assert.NotEqual(SocketHelper.GenRandomIV(), SocketHelper.GenRandomIV());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(1000)]
    public void EnvelopeOpensToThePlainMessage(int size)
    {
        byte[] plain = RandomNumberGenerator.GetBytes(size);
        SocketInfo info = Session();

        ByteBuffer? opened = SocketHelper.HandlerDataMsg(info, new ByteBuffer(SocketHelper.GenEncryptData(info, plain)));

        Assert.NotNull(opened);
        // Comparing against the whole remaining buffer also shows that the zero fill was removed:
        // a 1-byte message travels as 16 bytes and must come back as 1.
        Assert.Equal(plain, opened.ReadBytes());
    }

    /// <summary>
    /// The target is a 20-byte message, whose cipher is 32 bytes, so a length of 33 is the first
    /// one past it. Flipping a bit in the last cipher block garbles that whole block, including
    /// message bytes 16 to 19, which the checksum then catches.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> Corruptions => new()
    {
        { "crc", e => e[0] ^= 0x80 },
        { "cipher", e => e[^1] ^= 1 },
        { "negative length", e => BinaryPrimitives.WriteInt32BigEndian(e.AsSpan(4), -1) },
        { "length beyond the cipher", e => BinaryPrimitives.WriteInt32BigEndian(e.AsSpan(4), 33) },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void CorruptedEnvelopeIsRefused(string what, Action<byte[]> corrupt)
    {
        SocketInfo info = Session();
        byte[] envelope = SocketHelper.GenEncryptData(info, RandomNumberGenerator.GetBytes(20));
        corrupt(envelope);

        Assert.True(SocketHelper.HandlerDataMsg(info, new ByteBuffer(envelope)) is null, what);
    }

    [Fact]
    public void EnvelopeUnderAnotherKeyFailsItsCheck()
    {
        byte[] envelope = SocketHelper.GenEncryptData(Session(), RandomNumberGenerator.GetBytes(20));
        SocketInfo other = Session();
        other.AesKey = RandomNumberGenerator.GetBytes(16);

        // A wrong key still decrypts to some bytes, so the refusal comes from the checksum and
        // shows as null, not as an exception.
        Assert.Null(SocketHelper.HandlerDataMsg(other, new ByteBuffer(envelope)));
    }

    [Fact]
    public void CipherOfPartialBlockFailsTheDecryption()
    {
        byte[] envelope = SocketHelper.GenEncryptData(Session(), new byte[16]);

        // Dropping one byte leaves 15, which is not a whole block, so the cipher itself throws;
        // callers must expect this as well as the null result.
        Assert.ThrowsAny<CryptographicException>(() => SocketHelper.HandlerDataMsg(Session(), new ByteBuffer(envelope[..^1])));
    }

    [Fact]
    public void EnvelopeNeedsASessionKey()
    {
        var info = new SocketInfo { Rid = "r" };

        Assert.Throws<InvalidOperationException>(() => SocketHelper.GenEncryptData(info, [1]));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    public void RidIsLimitedTo255BytesOfUtf8(int bytes, bool fits)
    {
        // The accented letter takes two bytes in UTF-8, so 255 bytes are 127 of them plus one x,
        // and 256 bytes are 128 of them. Both strings have 128 characters, so only a limit counted
        // in bytes can tell them apart.
        string rid = new string('é', bytes / 2) + new string('x', bytes % 2);
        SocketInfo info = Session(rid);

        if (fits)
        {
            // Index 9 is the rid's length, after the leading byte and two four-byte numbers; one
            // byte holds at most 255.
            Assert.Equal(255, SocketHelper.GenRequestData(info, null, 1)[9]);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => SocketHelper.GenRequestData(info, null, 1));
            Assert.Throws<ArgumentException>(() => SocketHelper.GenEstablishData(info));
        }
    }

    [Fact]
    public void ClientHelloCarriesRidAndAFreshPublicKey()
    {
        var info = new SocketInfo { Rid = "player-9" };

        byte[] hello = SocketHelper.GenEstablishData(info);
        // Kept before the second call, which replaces the key in the same SocketInfo.
        string firstKey = info.RsaPublicKey!;
        SocketHelper.GenEstablishData(info);

        var reader = new ByteBuffer(hello);
        Assert.Equal(8, reader.ReadByte());
        Assert.Equal("player-9", reader.ReadString(8));
        // The hello is a one-byte rid length, the rid, a two-byte key length and the key as XML,
        // with nothing after it.
        int keyLength = reader.ReadUShort();
        Assert.Equal(firstKey, reader.ReadString(keyLength));
        Assert.Equal(0, reader.Remaining);
        Assert.StartsWith("<RSAKeyValue><Modulus>", firstKey, StringComparison.Ordinal);
        Assert.NotEqual(firstKey, info.RsaPublicKey);
    }

    [Fact]
    public void ResumeCarriesTheRidInClearAndUnderTheSessionKey()
    {
        SocketInfo info = Session("rid-of-seventeen!");

        byte[] resume = SocketHelper.GenReconnectData(info);

        // The parts are the rid's length, the 17-byte rid, the IV at offset 18 and the cipher at
        // offset 34. The rid needs two blocks, so 15 zeros follow it under the cipher.
        Assert.Equal(1 + 17 + 16 + 32, resume.Length);
        Assert.Equal(17, resume[0]);
        Assert.Equal("rid-of-seventeen!", Encoding.UTF8.GetString(resume, 1, 17));
        using Aes aes = Aes.Create();
        aes.Key = SessionKey;
        byte[] rid = aes.DecryptCbc(resume.AsSpan(34), resume.AsSpan(18, 16), PaddingMode.None);
        Assert.Equal([.. "rid-of-seventeen!"u8, .. new byte[15]], rid);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void ServerHelloStoresTheSessionKeyAndCompletesTheHandshake(int keyLength)
    {
        var info = new SocketInfo { Rid = "r" };
        // Has to run first: it creates the key pair that HandlerConnectData needs to decrypt the
        // reply.
        SocketHelper.GenEstablishData(info);
        byte[] key = RandomNumberGenerator.GetBytes(keyLength);
        // The two leading bytes are not part of the key; what follows them is stored whole, so its
        // length selects AES-128, 192 or 256.
        byte[] plain = [0x7F, 0x01, .. key];

        SocketHelper.HandlerConnectData(info, new ByteBuffer(new RSACryption().RSAEncrypt(info.RsaPublicKey!, plain)));

        Assert.Equal(key, info.AesKey);
        Assert.True(info.IsConnectted);
    }

    [Fact]
    public void ServerHelloWithAKeyAesCannotUseIsRefused()
    {
        var info = new SocketInfo { Rid = "r" };
        SocketHelper.GenEstablishData(info);
        // Twenty bytes is no valid AES key size. The refusal must leave the session untouched,
        // with no key stored and the handshake not complete.
        byte[] plain = [0, 0, .. new byte[20]];

        Assert.ThrowsAny<CryptographicException>(() =>
            SocketHelper.HandlerConnectData(info, new ByteBuffer(new RSACryption().RSAEncrypt(info.RsaPublicKey!, plain))));
        Assert.False(info.IsConnectted);
        Assert.Null(info.AesKey);
    }

    [Fact]
    public void ServerHelloWithoutAClientHelloIsRefused() =>
        Assert.Throws<InvalidOperationException>(() => SocketHelper.HandlerConnectData(new SocketInfo(), new ByteBuffer(new byte[128])));

    /// <summary>
    /// Each row after the first takes away one requirement. An empty host and port 0 count as
    /// missing, just as null does.
    /// </summary>
    [Theory]
    [InlineData("r", true, "h", 1, true)]
    [InlineData(null, true, "h", 1, false)]
    [InlineData("r", false, "h", 1, false)]
    [InlineData("r", true, null, 1, false)]
    [InlineData("r", true, "", 1, false)]
    [InlineData("r", true, "h", 0, false)]
    public void SessionCanBeResumedOnlyWithIdentityKeyAndAddress(string? rid, bool key, string? host, int port, bool expected)
    {
        var info = new SocketInfo { Rid = rid, AesKey = key ? SessionKey : null, Host = host, Port = port };

        Assert.Equal(expected, info.CheckCanReconnect());
    }
}
