/*
 * Checks in-place texture rescaling with point and bilinear sampling. Point sampling is compared
 * pixel by pixel with an index formula, bilinear sampling with values worked out by hand and with
 * sources one pixel wide or high. A parallel test rescales many textures at once to show that
 * calls do not disturb one another, and target sizes below one must be rejected.
 */
using KZ.Engine;
using KZ.Engine.Content;

namespace KZ.Shell.Tests.Util;

public sealed class TextureScaleTests
{
    /// <summary>
    /// Red encodes the column and green the row, so a pixel taken from the wrong place shows in its
    /// colour.
    /// </summary>
    private static Texture2D Checker(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), (byte)((x + y) % 2 * 255), 255));
            }
        }

        return texture;
    }

    [Theory]
    [InlineData(2, 2, 4, 4)]
    [InlineData(3, 2, 7, 5)]
    [InlineData(4, 4, 2, 2)]
    [InlineData(5, 3, 9, 97)]
    [InlineData(4, 3, 4, 1)]
    public void PointSamplingPicksTheScaledSourcePixel(int width, int height, int newWidth, int newHeight)
    {
        Texture2D texture = Checker(width, height);
        // Read before scaling, because the call replaces the texture's own size and pixels.
        Color32[] source = texture.GetPixels32();
        int revision = texture.Revision;

        TextureScale.ThreadedScale(texture, newWidth, newHeight, useBilinear: false);

        Assert.Equal((newWidth, newHeight), (texture.Width, texture.Height));
        Assert.True(texture.Revision > revision);
        float ratioX = (float)width / newWidth;
        float ratioY = (float)height / newHeight;
        for (int y = 0; y < newHeight; y++)
        {
            for (int x = 0; x < newWidth; x++)
            {
                // The row is truncated before it is multiplied, the column only after the sum.
                // From 3 by 2 to 7 by 5, target (5, 3) gives row (int)1.2 = 1 and index (int)(3 +
                // 2.14) = 5, the source pixel (2, 1).
                Color32 expected = source[(int)((int)(ratioY * y) * width + ratioX * x)];
                Assert.Equal(expected, texture.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void BilinearSamplingInterpolatesBetweenNeighbours()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels32([new(0, 0, 0, 255), new(200, 0, 0, 255), new(0, 100, 0, 255), new(200, 100, 0, 255)]);

        TextureScale.ThreadedScale(texture, 4, 4, useBilinear: true);

        byte[] reds = [.. Enumerable.Range(0, 4).Select(x => texture.GetPixel(x, 0).R)];
        byte[] greens = [.. Enumerable.Range(0, 4).Select(y => texture.GetPixel(3, y).G)];
        // The step is (2 - 1) / 4 = 0.25 of a source pixel, so red climbs by 50 and ends at 150
        // without reaching the last column's 200.
        Assert.Equal([0, 50, 100, 150], reds);
        Assert.Equal([0, 25, 50, 75], greens);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    [InlineData(1, 1)]
    public void BilinearSamplingOfAOnePixelWideOrHighSourceRepeatsTheEdge(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 100), 7, 9, 255);
        }

        texture.SetPixels32(pixels);

        TextureScale.ThreadedScale(texture, 6, 6, useBilinear: true);

        Assert.Equal((6, 6), (texture.Width, texture.Height));
        // Green and blue are constant in the source, so blending with anything outside it would
        // alter them.
        Assert.All(texture.GetPixels32(), c => Assert.Equal((7, 9), (c.G, c.B)));
        Assert.Equal(pixels[0], texture.GetPixel(0, 0));
    }

    [Fact]
    public void OverlappingRescalesKeepTheirOwnResults()
    {
        const int Runs = 24;
        var textures = new Texture2D[Runs];
        for (int i = 0; i < Runs; i++)
        {
            // Size and colour depend on the run, so data mixed between calls would be visible. The
            // fill is uniform, which lets both sampling modes reproduce it exactly.
            textures[i] = new Texture2D(4 + i, 8);
            var fill = new Color32[textures[i].Width * 8];
            Array.Fill(fill, new Color32((byte)i, (byte)(i * 3), 0, 255));
            textures[i].SetPixels32(fill);
        }

        // Even runs use bilinear and odd runs point sampling, so the two modes also overlap.
        Parallel.For(0, Runs, i => TextureScale.ThreadedScale(textures[i], 16 + i, 64, useBilinear: i % 2 == 0));

        for (int i = 0; i < Runs; i++)
        {
            Assert.Equal((16 + i, 64), (textures[i].Width, textures[i].Height));
            var expected = new Color32((byte)i, (byte)(i * 3), 0, 255);
            Assert.All(textures[i].GetPixels32(), c => Assert.Equal(expected, c));
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, 4)]
    public void RejectsAnEmptyTargetSize(int newWidth, int newHeight)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScale.ThreadedScale(new Texture2D(2, 2), newWidth, newHeight, true));
    }
}
