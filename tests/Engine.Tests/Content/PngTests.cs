using System.Buffers.Binary;
using System.IO.Compression;

namespace KZ.Engine.Tests.Content;

public sealed class PngTests
{
    [Fact]
    public void Encode_then_decode_gives_the_same_pixels()
    {
        var texture = new Texture2D(5, 3);
        var random = new Random(7);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            }
        }

        Texture2D decoded = Png.Decode(Png.Encode(texture), "round");

        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_reads_back(byte filter)
    {
        // Two rows of RGB: top red then green, bottom blue then white.
        byte[][] rows = [[255, 0, 0, 0, 255, 0], [0, 0, 255, 255, 255, 255]];
        byte[] png = Build(2, 2, 8, 2, Filter(rows, 3, filter));

        Texture2D t = Png.Decode(png, "filtered");

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel(1, 0));
    }

    [Fact]
    public void Palette_images_use_their_transparency_table()
    {
        // 4-bit palette: index 1 red, index 2 half-transparent green.
        byte[] palette = [0, 0, 0, 255, 0, 0, 0, 255, 0];
        byte[] trns = [255, 255, 128];
        byte[] png = Build(2, 1, 4, 3, [[0, 0x12]], ("PLTE", palette), ("tRNS", trns));

        Texture2D t = Png.Decode(png, "palette");

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 128), t.GetPixel(1, 0));
    }

    [Fact]
    public void Sixteen_bit_grey_with_alpha_keeps_the_high_bytes()
    {
        byte[] png = Build(1, 1, 16, 4, [[0, 0x80, 0x01, 0x40, 0x02]]);

        Assert.Equal(new Color32(0x80, 0x80, 0x80, 0x40), Png.Decode(png, "grey16").GetPixel(0, 0));
    }

    [Fact]
    public void An_rgb_transparency_key_makes_that_colour_clear()
    {
        byte[] png = Build(2, 1, 8, 2, [[0, 1, 2, 3, 9, 9, 9]], ("tRNS", [0, 1, 0, 2, 0, 3]));
        Texture2D t = Png.Decode(png, "keyed");

        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(255, t.GetPixel(1, 0).A);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        byte[] good = Png.Encode(new Texture2D(4, 4));
        byte[] badCrc = (byte[])good.Clone();
        badCrc[20] ^= 1;
        byte[] interlaced = Build(1, 1, 8, 6, [[0, 1, 2, 3, 4]], interlace: 1);
        byte[] huge = Build(100_000, 100_000, 8, 6, [[0, 0, 0, 0, 0]]);
        byte[] bomb = Build(8000, 8000, 8, 6, [[0, 0, 0, 0, 0]]);
        return new TheoryData<string, byte[]>
        {
            { "not a PNG", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
            { "cut in a chunk", good[..30] },
            { "bad CRC", badCrc },
            { "interlaced", interlaced },
            { "too large", huge },
            { "more pixels than the data can hold", bomb },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_images_are_refused_with_a_format_error(string what, byte[] png)
    {
        var error = Assert.Throws<FormatException>(() => Png.Decode(png, what));
        Assert.StartsWith($"Image '{what}': ", error.Message);
    }

    private static byte[][] Filter(byte[][] rows, int bpp, byte filter)
    {
        var output = new byte[rows.Length][];
        for (int y = 0; y < rows.Length; y++)
        {
            byte[] row = rows[y];
            byte[] prior = y > 0 ? rows[y - 1] : new byte[row.Length];
            var filtered = new byte[row.Length + 1];
            filtered[0] = filter;
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prior[i];
                int c = i >= bpp ? prior[i - bpp] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                filtered[i + 1] = (byte)(row[i] - predicted);
            }

            output[y] = filtered;
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A PNG from rows that already carry their filter byte.</summary>
    private static byte[] Build(int width, int height, byte depth, byte colorType, byte[][] rows, params (string Type, byte[] Data)[] extra) =>
        Build(width, height, depth, colorType, rows, 0, extra);

    private static byte[] Build(int width, int height, byte depth, byte colorType, byte[][] rows, byte interlace, params (string Type, byte[] Data)[] extra)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = depth;
        header[9] = colorType;
        header[12] = interlace;
        Chunk(output, "IHDR", header);
        foreach ((string type, byte[] data) in extra)
        {
            Chunk(output, type, data);
        }

        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (byte[] row in rows)
            {
                z.Write(row);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(MemoryStream output, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        output.Write(word);
    }
}
