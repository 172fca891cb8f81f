using KZ.Engine.Content;

namespace KZ.Engine.Tests.Content;

public sealed class Crc32Tests
{
    [Fact]
    public void ComputeGivesTheCheckValue() => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    // Splits at the ends, inside the first bytes and deep into a buffer longer than a mebibyte.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 9)]
    [InlineData(9, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 700)]
    [InlineData(65_536, 17)]
    [InlineData(5, (1 << 20) + 13)]
    [InlineData((1 << 20) + 13, 100_001)]
    public void AppendContinuesADigestAsIfTheBytesHadComeInOnePiece(int first, int second)
    {
        var data = new byte[first + second];
        new Random(first ^ second).NextBytes(data);

        uint continued = Crc32.Append(Crc32.Compute(data.AsSpan(0, first)), data.AsSpan(first));

        Assert.Equal(Crc32.Compute(data), continued);
    }
}
