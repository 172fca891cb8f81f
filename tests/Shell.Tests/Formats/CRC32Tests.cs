/*
 * Checks CRC32 against known digests and against a simple byte-at-a-time calculation, Definition.
 * The comparison covers short buffers at each length and several offsets, and one large buffer.
 */
using System.Text;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class CRC32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void DigestMatchesPublishedValues(string text, uint digest)
    {
        Assert.Equal(digest, CRC32.CalculateDigest(Encoding.ASCII.GetBytes(text)));
        Assert.True(CRC32.VerifyDigest(digest, Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// Starts with all bits set and inverts at the end, as CRC-32 requires. It reads CRC32.Table
    /// itself, so it checks how the digest is computed; the known digests are what vouches for the
    /// table's values.
    /// </summary>
    private static uint Definition(ReadOnlySpan<byte> data)
    {
        uint register = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            register = CRC32.Table[(register ^ b) & 0xFF] ^ (register >> 8);
        }

        return ~register;
    }

    // Lengths around the 16- and 64-byte steps of the folding path and the table path, at unaligned offsets.
    [Fact]
    public void FastDigestEqualsTheByteAtATimeDefinitionAtEveryLengthAndOffset()
    {
        var random = new Random(7);
        var data = new byte[700];
        random.NextBytes(data);
        for (int offset = 0; offset < 4; offset++)
        {
            for (int length = 0; length <= data.Length - offset; length++)
            {
                ReadOnlySpan<byte> slice = data.AsSpan(offset, length);
                Assert.Equal(Definition(slice), CRC32.CalculateDigest(slice));
            }
        }
    }

    [Fact]
    public void LargeBufferDigestEqualsTheDefinition()
    {
        // The 13 extra bytes leave a tail that fills no 16-byte step.
        var data = new byte[(1 << 20) + 13];
        new Random(8).NextBytes(data);

        Assert.Equal(Definition(data), CRC32.CalculateDigest(data));
    }

    [Fact]
    public void UpdateContinuesADigest()
    {
        byte[] data = Encoding.ASCII.GetBytes("123456789");

        // Update takes and returns finished digests, with 0 standing for no data yet, so splitting
        // the nine bytes as 4 and 5 must not change the result.
        Assert.Equal(0xCBF43926u, CRC32.Update(CRC32.Update(0, data.AsSpan(0, 4)), data.AsSpan(4)));
    }
}
