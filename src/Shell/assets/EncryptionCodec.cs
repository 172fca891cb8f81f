using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace QuorinHot;

/// <summary>
/// The encoding of stored bundle files. The plain bytes are cut into content-defined chunks; each chunk is
/// encrypted with AES-256 in counter mode under a synthetic nonce (a keyed hash of the chunk), and an
/// HMAC-SHA256 tag over the whole file closes it. Layout: "KZE1", then per chunk its length (32-bit
/// little-endian), its 16-byte nonce and its cipher bytes, then a zero length, then the 32-byte tag.
/// Equal chunks give equal bytes wherever they sit, so a changed bundle still patches with small binary
/// diffs; the same input always gives the same file.
/// </summary>
public static class EncryptionCodec
{
    public const int NonceSize = 16;
    public const int TagSize = 32;
    public const int MaxChunk = 64 << 10;

    private const int MinChunk = 2 << 10;
    // Thirteen high bits of the gear hash, which depend on the last 64 bytes: a boundary every 8 KiB on average.
    private const ulong BoundaryMask = ((1UL << 13) - 1) << 51;
    private const int BlockSize = 16;

    private static ReadOnlySpan<byte> Magic => "KZE1"u8;

    // Gear values for the rolling hash that finds chunk boundaries; fixed forever, as they fix the output.
    private static readonly ulong[] Gear = BuildGear();

    /// <summary>The size of the stored form of <paramref name="plainLength"/> bytes is at most this.</summary>
    public static long MaxEncodedLength(long plainLength) =>
        Magic.Length + 4 + TagSize + plainLength + ((plainLength / MinChunk) + 1) * (4 + NonceSize);

    public static byte[] Encode(ReadOnlySpan<byte> plain, EncryptionKey key)
    {
        var output = new MemoryStream(plain.Length + 64);
        Encode(plain, key, output);
        return output.ToArray();
    }

    public static void Encode(ReadOnlySpan<byte> plain, EncryptionKey key, Stream output)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(output);
        using var aes = Aes.Create();
        aes.Key = key.CipherKey;
        using var tag = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key.TagKey);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(4 + NonceSize + MaxChunk);
        byte[] keystream = ArrayPool<byte>.Shared.Rent(MaxChunk);
        try
        {
            Emit(Magic, output, tag);
            Span<byte> digest = stackalloc byte[TagSize];
            int offset = 0;
            while (offset < plain.Length)
            {
                ReadOnlySpan<byte> chunk = plain.Slice(offset, NextBoundary(plain[offset..]));
                Span<byte> record = buffer.AsSpan(0, 4 + NonceSize + chunk.Length);
                BinaryPrimitives.WriteInt32LittleEndian(record, chunk.Length);
                HMACSHA256.HashData(key.NonceKey, chunk, digest);
                Span<byte> nonce = record.Slice(4, NonceSize);
                digest[..NonceSize].CopyTo(nonce);
                Transform(aes, nonce, chunk, record[(4 + NonceSize)..], keystream);
                Emit(record, output, tag);
                offset += chunk.Length;
            }

            Span<byte> end = stackalloc byte[4];
            end.Clear();
            Emit(end, output, tag);
            tag.GetHashAndReset(digest);
            output.Write(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            ArrayPool<byte>.Shared.Return(keystream);
        }
    }

    /// <summary>The plain length a stored file decodes to, after checking its layout and its tag.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a stored file made with this key.</exception>
    public static int CheckedPlainLength(ReadOnlySpan<byte> stored, EncryptionKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (stored.Length < Magic.Length + 4 + TagSize || !stored.StartsWith(Magic))
        {
            throw new InvalidDataException("Not a stored bundle file.");
        }

        long plainLength = 0;
        int offset = Magic.Length;
        int bodyEnd = stored.Length - TagSize;
        while (true)
        {
            if (offset > bodyEnd - 4)
            {
                throw new InvalidDataException("The stored bundle file is truncated.");
            }

            int length = BinaryPrimitives.ReadInt32LittleEndian(stored[offset..]);
            offset += 4;
            if (length == 0)
            {
                break;
            }

            if (length < 0 || length > MaxChunk || length > bodyEnd - offset - NonceSize)
            {
                throw new InvalidDataException("The stored bundle file has a malformed chunk.");
            }

            offset += NonceSize + length;
            plainLength += length;
        }

        if (offset != bodyEnd)
        {
            throw new InvalidDataException("The stored bundle file has bytes after its last chunk.");
        }

        Span<byte> digest = stackalloc byte[TagSize];
        HMACSHA256.HashData(key.TagKey, stored[..bodyEnd], digest);
        if (!CryptographicOperations.FixedTimeEquals(digest, stored[bodyEnd..]))
        {
            throw new InvalidDataException("The stored bundle file fails its check: it is damaged or made with another key.");
        }

        return checked((int)plainLength);
    }

    /// <summary>Decodes a stored file into <paramref name="plain"/>, which holds exactly its plain length.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a stored file made with this key.</exception>
    public static void Decode(ReadOnlySpan<byte> stored, EncryptionKey key, Span<byte> plain)
    {
        int plainLength = CheckedPlainLength(stored, key);
        if (plain.Length != plainLength)
        {
            throw new ArgumentException($"The stored file decodes to {plainLength} bytes, not {plain.Length}.", nameof(plain));
        }

        using var aes = Aes.Create();
        aes.Key = key.CipherKey;
        byte[] keystream = ArrayPool<byte>.Shared.Rent(MaxChunk);
        try
        {
            int offset = Magic.Length;
            int written = 0;
            while (true)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(stored[offset..]);
                offset += 4;
                if (length == 0)
                {
                    return;
                }

                ReadOnlySpan<byte> nonce = stored.Slice(offset, NonceSize);
                offset += NonceSize;
                Transform(aes, nonce, stored.Slice(offset, length), plain.Slice(written, length), keystream);
                offset += length;
                written += length;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(keystream);
        }
    }

    public static byte[] Decode(ReadOnlySpan<byte> stored, EncryptionKey key)
    {
        var plain = new byte[CheckedPlainLength(stored, key)];
        Decode(stored, key, plain);
        return plain;
    }

    // Counter mode: the nonce is the first counter block, counted up as a 128-bit big-endian number.
    private static void Transform(Aes aes, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> source, Span<byte> destination, byte[] keystream)
    {
        int blocks = (source.Length + BlockSize - 1) / BlockSize;
        Span<byte> counters = keystream.AsSpan(0, blocks * BlockSize);
        ulong high = BinaryPrimitives.ReadUInt64BigEndian(nonce);
        ulong low = BinaryPrimitives.ReadUInt64BigEndian(nonce[8..]);
        for (int block = 0; block < blocks; block++)
        {
            BinaryPrimitives.WriteUInt64BigEndian(counters[(block * BlockSize)..], high);
            BinaryPrimitives.WriteUInt64BigEndian(counters[((block * BlockSize) + 8)..], low);
            if (++low == 0)
            {
                high++;
            }
        }

        aes.EncryptEcb(counters, counters, PaddingMode.None);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<byte>.Count <= source.Length; i += Vector<byte>.Count)
            {
                (new Vector<byte>(source[i..]) ^ new Vector<byte>(counters[i..])).CopyTo(destination[i..]);
            }
        }

        for (; i < source.Length; i++)
        {
            destination[i] = (byte)(source[i] ^ counters[i]);
        }
    }

    private static int NextBoundary(ReadOnlySpan<byte> data)
    {
        if (data.Length <= MinChunk)
        {
            return data.Length;
        }

        int limit = Math.Min(data.Length, MaxChunk);
        ulong hash = 0;
        for (int i = MinChunk; i < limit; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & BoundaryMask) == 0)
            {
                return i + 1;
            }
        }

        return limit;
    }

    private static void Emit(ReadOnlySpan<byte> bytes, Stream output, IncrementalHash tag)
    {
        tag.AppendData(bytes);
        output.Write(bytes);
    }

    private static ulong[] BuildGear()
    {
        var gear = new ulong[256];
        ulong state = 0x4B5A_5354_4F52_4544;
        for (int i = 0; i < gear.Length; i++)
        {
            state += 0x9E37_79B9_7F4A_7C15;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EB;
            gear[i] = z ^ (z >> 31);
        }

        return gear;
    }
}
