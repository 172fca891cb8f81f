/*
 * Checks simplex noise against reference values, then the scaled variant's range and the
 * integer-ring helpers the noise is built on. The reference rows pin exact behaviour, since any
 * change in the order of float operations can shift the generated pattern. The helpers get their
 * own rows, which help to locate the cause when the noise values go wrong.
 */
using System.Numerics;

namespace KZ.Shell.Tests.Util;

public sealed class PerlinNoiseTests
{
    // Computed by bench/scripts/simplex_noise_reference.py, which rounds every step to single precision.
    [Theory]
    [InlineData(0.0f, 0.0f, 0f)]
    [InlineData(0.5f, 0.5f, -0.471332848f)]
    [InlineData(0.25f, 0.75f, -0.15605703f)]
    [InlineData(0.75f, 0.25f, 0.28006649f)]
    [InlineData(1.3f, -2.7f, -0.302331448f)]
    [InlineData(-0.6f, -0.2f, 0.197234035f)]
    [InlineData(3.0f, 4.0f, -0.0914763361f)]
    [InlineData(10.25f, 3.75f, 0.518208683f)]
    [InlineData(-5.5f, 7.1f, 0.218472436f)]
    [InlineData(100.1f, 200.2f, 0.194769457f)]
    [InlineData(-300.7f, 288.9f, -0.209687442f)]
    [InlineData(1234.5f, -987.25f, 0.846887708f)]
    public void SimplexNoiseMatchesTheSinglePrecisionReference(float x, float y, float expected)
    {
        Assert.Equal(expected, PerlinNoise.snoise(new Vector2(x, y)), 6);
        Assert.Equal(PerlinNoise.snoise(new Vector2(x, y)), PerlinNoise.Noise(x, y));
    }

    [Fact]
    public void GetStaysWithinZeroAndOne()
    {
        // Each starts at the opposite end of the range, so the first samples replace both.
        float low = 1f;
        float high = 0f;
        for (int i = -200; i <= 200; i++)
        {
            for (int j = -200; j <= 200; j++)
            {
                float value = PerlinNoise.Get(i * 0.173f, j * 0.291f);
                Assert.InRange(value, 0f, 1f);
                low = Math.Min(low, value);
                high = Math.Max(high, value);
            }
        }

        // A constant would pass the range check above, so the samples must also spread over most
        // of the interval.
        Assert.True(high - low > 0.8f, $"noise only spans {low}..{high}");
    }

    [Fact]
    public void TerrainIsFlat()
    {
        Assert.Equal(0f, PerlinNoise.GetTerrianY(12.5f, -3f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(290f, 1f, 35f)]
    [InlineData(-1f, 288f, 33f)]
    [InlineData(10f, 10f, 231f)]
    [InlineData(578f, 0f, 0f)]
    public void Mod289AndPermuteWrapIntoTheRing(float x, float mod, float permuted)
    {
        // The ring has 289 members and negatives wrap upward, so -1 becomes 288. Permuting follows
        // (34x + 1)x modulo 289: for 10 that is 3410 - 11 * 289 = 231.
        Assert.Equal(mod, PerlinNoise.mod289(x));
        Assert.Equal(permuted, PerlinNoise.permute(x));
        Assert.Equal(new Vector3(permuted, permuted, permuted), PerlinNoise.permute(new Vector3(x, x, x)));
    }
}
