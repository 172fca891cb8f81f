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

    [Fact]
    public void SlicedDigestEqualsTheByteAtATimeDefinitionAtEveryLength()
    {
        var random = new Random(7);
        var data = new byte[300];
        random.NextBytes(data);
        for (int length = 0; length <= data.Length; length++)
        {
            uint register = 0xFFFFFFFF;
            for (int i = 0; i < length; i++)
            {
                register = CRC32.Table[(register ^ data[i]) & 0xFF] ^ (register >> 8);
            }

            Assert.Equal(~register, CRC32.CalculateDigest(data.AsSpan(0, length)));
        }
    }

    [Fact]
    public void UpdateContinuesADigest()
    {
        byte[] data = Encoding.ASCII.GetBytes("123456789");

        Assert.Equal(0xCBF43926u, CRC32.Update(CRC32.Update(0, data.AsSpan(0, 4)), data.AsSpan(4)));
    }
}
