using System.Buffers.Binary;

namespace QuorinHot;

/// <summary>
/// The 13-byte head of a packed file: the LZMA properties byte, the dictionary size and the decoded size,
/// which this format always states.
/// </summary>
public readonly record struct LzmaAloneHeader(byte Properties, uint DictionarySize, long DecodedSize)
{
    public const int Size = 13;

    // (pb * 5 + lp) * 9 + lc with pb, lp <= 4 and lc <= 8.
    private const byte MaxProperties = (4 * 5 + 4) * 9 + 8;

    /// <summary>Reads a header; false with the reason when the bytes cannot begin a packed file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out LzmaAloneHeader header, out string problem)
    {
        header = default;
        if (bytes.Length < Size)
        {
            problem = $"the file holds {bytes.Length} bytes, fewer than the {Size}-byte header";
            return false;
        }

        byte properties = bytes[0];
        if (properties > MaxProperties)
        {
            problem = $"the properties byte {properties} is above {MaxProperties}";
            return false;
        }

        long decodedSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[5..]);
        if (decodedSize < 0)
        {
            problem = decodedSize == -1 ? "the decoded size is not stated" : $"the decoded size {decodedSize} is negative";
            return false;
        }

        header = new LzmaAloneHeader(properties, BinaryPrimitives.ReadUInt32LittleEndian(bytes[1..]), decodedSize);
        problem = "";
        return true;
    }

    public void WriteTo(Span<byte> destination)
    {
        if (destination.Length < Size)
        {
            throw new ArgumentException($"A packed-file header needs {Size} bytes, got {destination.Length}.", nameof(destination));
        }

        destination[0] = Properties;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], DictionarySize);
        BinaryPrimitives.WriteInt64LittleEndian(destination[5..], DecodedSize);
    }
}
