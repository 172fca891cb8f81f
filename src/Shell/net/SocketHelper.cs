using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QuorinHot;

namespace QRFramework;

/// <summary>Builders and parsers of the frames and messages exchanged with the game server.</summary>
public static class SocketHelper
{
    public const int FrameHeaderLength = 5;
    public const int IVLength = 16;

    /// <summary>The rid's length travels in one byte.</summary>
    public const int MaxRidBytes = 255;

    /// <summary>Client hello body: the rid and the public key text of a fresh key pair.</summary>
    public static byte[] GenEstablishData(SocketInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.GenRsa();
        byte[] rid = RidBytes(info);
        byte[] publicKey = Encoding.UTF8.GetBytes(info.RsaPublicKey!);
        var buffer = new ByteBuffer();
        buffer.WriteByte((byte)rid.Length);
        buffer.WriteBytes(rid);
        buffer.WriteUShort((ushort)publicKey.Length);
        buffer.WriteBytes(publicKey);
        return buffer.ToBytes();
    }

    /// <summary>Client resume body: the rid in the clear, then the rid encrypted under the current session key.</summary>
    public static byte[] GenReconnectData(SocketInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        byte[] rid = RidBytes(info);
        byte[] iv = GenRandomIV();
        byte[] cipher = AesCrypto.Encrypt(PaddingBytes16(rid), RequireKey(info), iv);
        var buffer = new ByteBuffer();
        buffer.WriteByte((byte)rid.Length);
        buffer.WriteBytes(rid);
        buffer.WriteBytes(iv);
        buffer.WriteBytes(cipher);
        return buffer.ToBytes();
    }

    /// <summary>Reads the server hello: stores the session key and marks the handshake complete.</summary>
    public static void HandlerConnectData(SocketInfo info, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(buffer);
        if (info.Rsa is null || info.RsaPrivateKey is null)
        {
            throw new InvalidOperationException("A server hello arrived, but this session never sent a client hello (no key pair).");
        }

        var plain = new ByteBuffer(info.Rsa.RSADecrypt(info.RsaPrivateKey, buffer.ReadBytes()));
        plain.ReadShort();
        byte[] key = plain.ReadBytes();
        if (key.Length != 16 && key.Length != 24 && key.Length != 32)
        {
            throw new CryptographicException($"The server hello carries a session key of {key.Length} bytes; AES needs 16, 24 or 32.");
        }

        info.AesKey = key;
        info.IsConnectted = true;
    }

    /// <summary>Opens a data envelope; absent when the plain message fails its CRC check.</summary>
    public static ByteBuffer? HandlerDataMsg(SocketInfo info, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(buffer);
        uint crc = buffer.ReadUInt();
        int length = buffer.ReadInt();
        ReadOnlySpan<byte> iv = buffer.ReadSpan(IVLength);
        ReadOnlySpan<byte> cipher = buffer.ReadSpan(buffer.Remaining);
        byte[] padded = new byte[cipher.Length];
        AesCrypto.DecryptInto(cipher, RequireKey(info), iv, padded);
        if (length < 0 || length > padded.Length)
        {
            Logger.LogError("data msg length " + length + " does not fit its " + padded.Length + " decrypted bytes");
            return null;
        }

        uint computed = CRC32.CalculateDigest(padded.AsSpan(0, length));
        if (computed != crc)
        {
            Logger.LogError("crc is wrong, server crc is: " + crc + ", client crc is: " + computed);
            return null;
        }

        return new ByteBuffer(padded, length);
    }

    /// <summary>Plain request: kind, the next msgId, opCode, rid and payload.</summary>
    public static byte[] GenRequestData(SocketInfo info, byte[]? data, int opCode)
    {
        ArgumentNullException.ThrowIfNull(info);
        byte[] rid = RidBytes(info);
        int payload = data?.Length ?? 0;
        byte[] plain = new byte[14 + rid.Length + payload];
        plain[0] = ProtocolConst.DataType_Request;
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(1), info.IncrMsgId());
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(5), opCode);
        plain[9] = (byte)rid.Length;
        rid.CopyTo(plain, 10);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(10 + rid.Length), payload);
        data?.CopyTo(plain, 14 + rid.Length);
        return plain;
    }

    /// <summary>Data envelope: CRC-32 and length of the plain message, a fresh IV, the zero-padded cipher.</summary>
    public static byte[] GenEncryptData(SocketInfo info, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Envelope(info, data, 0);
    }

    /// <summary>
    /// The data frame of a plain message, byte for byte what <see cref="GenFinalMsgData"/> of
    /// <see cref="GenEncryptData"/> gives, built in one buffer and encrypted in place.
    /// </summary>
    internal static byte[] GenDataFrame(SocketInfo info, ReadOnlySpan<byte> plain) => Envelope(info, plain, FrameHeaderLength);

    private static byte[] Envelope(SocketInfo info, ReadOnlySpan<byte> plain, int headerLength)
    {
        ArgumentNullException.ThrowIfNull(info);
        byte[] key = RequireKey(info);
        int padded = (plain.Length + 15) / 16 * 16;
        byte[] output = new byte[headerLength + 8 + IVLength + padded];
        Span<byte> envelope = output.AsSpan(headerLength);
        if (headerLength != 0)
        {
            output[0] = ProtocolConst.DataMsg;
            BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(1), envelope.Length);
        }

        BinaryPrimitives.WriteUInt32BigEndian(envelope, CRC32.CalculateDigest(plain));
        BinaryPrimitives.WriteInt32BigEndian(envelope[4..], plain.Length);
        IvSource.Fill(envelope.Slice(8, IVLength));
        Span<byte> cipher = envelope[(8 + IVLength)..];
        plain.CopyTo(cipher);
        AesCrypto.EncryptInPlace(cipher, key, envelope.Slice(8, IVLength));
        return output;
    }

    /// <summary>A frame: type byte, signed 32-bit body length, body (absent gives length 0).</summary>
    public static byte[] GenFinalMsgData(int msgType, byte[]? data)
    {
        int length = data?.Length ?? 0;
        byte[] frame = new byte[FrameHeaderLength + length];
        frame[0] = (byte)msgType;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), length);
        data?.CopyTo(frame, FrameHeaderLength);
        return frame;
    }

    public static byte[] GenRandomIV()
    {
        byte[] iv = new byte[IVLength];
        IvSource.Fill(iv);
        return iv;
    }

    /// <summary>The same bytes when the length is a multiple of 16, otherwise a zero-extended copy.</summary>
    public static byte[] PaddingBytes16(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int rest = data.Length % 16;
        if (rest == 0)
        {
            return data;
        }

        byte[] padded = new byte[data.Length + 16 - rest];
        data.CopyTo(padded, 0);
        return padded;
    }

    internal static byte[] RidBytes(SocketInfo info)
    {
        byte[] rid = Encoding.UTF8.GetBytes(info.Rid ?? "");
        if (rid.Length > MaxRidBytes)
        {
            throw new ArgumentException($"The rid is {rid.Length} bytes of UTF-8; its length field holds at most {MaxRidBytes}.", nameof(info));
        }

        return rid;
    }

    private static byte[] RequireKey(SocketInfo info) =>
        info.AesKey ?? throw new InvalidOperationException("There is no session key yet: the server hello has not arrived.");
}
