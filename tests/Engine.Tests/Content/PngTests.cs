/*
 * Tests the PNG decoder against pictures from the engine's encoder and against files assembled
 * here byte by byte. Build compresses rows that already carry their filter byte, BuildRaw wraps
 * the result in chunks, and Chunk adds the length and CRC. Filter and Interlaced prepare rows in
 * forms that the tests need to feed to the decoder. PNG stores rows from the top while Texture2D
 * counts y from the bottom, so expected positions are flipped. Faulty input must end in a
 * FormatException that names the image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using KZ.Engine.Content;

namespace KZ.Engine.Tests.Content;

public sealed class PngTests
{
    [Fact]
    public void Encode_then_decode_gives_the_same_pixels()
    {
        var texture = new Texture2D(5, 3);
        // A fixed seed keeps the picture the same on every run. Alpha is random too, so colours
        // must survive even where a pixel is nearly or fully transparent.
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
        // Size 2x2, 8 bits per sample, colour type 2 (RGB), hence 3 bytes per pixel for the
        // filter. The same picture must come back whichever filter was used.
        byte[] png = Build(2, 2, 8, 2, Filter(rows, 3, filter));

        Texture2D t = Png.Decode(png, "filtered");

        // The first stored row is the top one, which is y = 1 in a texture two pixels high.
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
        // The row is filter byte 0 followed by 0x12, which holds two pixels with the high four
        // bits first: index 1, then index 2. The transparency table has one alpha per index, so
        // they get 255 and 128.
        byte[] png = Build(2, 1, 4, 3, [[0, 0x12]], ("PLTE", palette), ("tRNS", trns));

        Texture2D t = Png.Decode(png, "palette");

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 128), t.GetPixel(1, 0));
    }

    [Fact]
    public void Sixteen_bit_grey_with_alpha_keeps_the_high_bytes()
    {
        // Samples are big-endian: grey 0x8001 and alpha 0x4002. Keeping the high bytes gives 0x80
        // and 0x40.
        byte[] png = Build(1, 1, 16, 4, [[0, 0x80, 0x01, 0x40, 0x02]]);

        Assert.Equal(new Color32(0x80, 0x80, 0x80, 0x40), Png.Decode(png, "grey16").GetPixel(0, 0));
    }

    [Fact]
    public void An_rgb_transparency_key_makes_that_colour_clear()
    {
        // The key stores each channel in two bytes, so it reads as (1, 2, 3) and matches the first
        // pixel only. The second pixel (9, 9, 9) stays opaque.
        byte[] png = Build(2, 1, 8, 2, [[0, 1, 2, 3, 9, 9, 9]], ("tRNS", [0, 1, 0, 2, 0, 3]));
        Texture2D t = Png.Decode(png, "keyed");

        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(255, t.GetPixel(1, 0).A);
    }

    /// <summary>
    /// Each row holds a label, the faulty file and a piece of the expected message, so a file
    /// refused for the wrong reason fails too.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken()
    {
        byte[] good = Png.Encode(new Texture2D(4, 4));
        byte[] badCrc = (byte[])good.Clone();
        // The header data starts at 16, after the signature, length and type, so byte 20 is the
        // top byte of the height. The change turns 4 into over 16 million, yet the CRC fault must
        // be the one reported, so the CRC is checked before the size.
        badCrc[20] ^= 1;
        byte[] huge = Build(100_000, 100_000, 8, 6, [[0, 0, 0, 0, 0]]);
        // 8000 is within the limit of 8192 a side, so the size check lets it pass. The pixels
        // would need about 256 million bytes, which the few compressed bytes here cannot yield.
        byte[] bomb = Build(8000, 8000, 8, 6, [[0, 0, 0, 0, 0]]);
        // Two complete rows for an RGBA image one pixel wide. With a height of 3 one row is
        // missing, and with a height of 1 one is left over.
        byte[][] twoRows = [[0, 1, 2, 3, 4], [0, 5, 6, 7, 8]];
        // Cutting at 30 leaves one byte of the header's CRC, which fills bytes 29 to 32. An
        // interlaced 2x1 image has its left pixel in pass 1 and its right pixel in pass 6, so the
        // second row, with filter 7, is row 0 of pass 6. The "not deflate" bytes have a valid zlib
        // header, but the next byte, 0xFF, selects the reserved block type. A missing IDAT is
        // reported like data that ends early.
        return new TheoryData<string, byte[], string>
        {
            { "not a PNG", [1, 2, 3, 4, 5, 6, 7, 8, 9], "signature missing" },
            { "cut in a chunk", good[..30], "more than are left" },
            { "bad CRC", badCrc, "fails its CRC check" },
            { "unknown interlace method", Build(1, 1, 8, 6, [[0, 1, 2, 3, 4]], interlace: 2), "unknown interlace method 2" },
            { "too large", huge, "larger than 8192 a side" },
            { "more pixels than the data can hold", bomb, "cannot hold a 8000x8000 image" },
            { "rows missing", Build(1, 3, 8, 6, twoRows), "the pixel data ends early" },
            { "rows to spare", Build(1, 1, 8, 6, twoRows), "holds more than a 1x1 image" },
            { "unknown filter", Build(1, 2, 8, 6, [[0, 1, 2, 3, 4], [5, 5, 6, 7, 8]]), "row 1 has unknown filter 5" },
            { "unknown filter when interlaced", Build(2, 1, 8, 6, [[0, 1, 2, 3, 4], [7, 5, 6, 7, 8]], interlace: 1), "row 0 of pass 6 has unknown filter 7" },
            { "not deflate", BuildRaw(1, 1, 8, 6, 0, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF]), "the compressed pixel data is corrupt" },
            { "no pixel data", BuildRaw(1, 1, 8, 6, 0, null), "the pixel data ends early" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_images_are_refused_with_a_format_error(string what, byte[] png, string fault)
    {
        var error = Assert.Throws<FormatException>(() => Png.Decode(png, what));
        Assert.StartsWith($"Image '{what}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void A_file_cut_anywhere_is_refused_with_our_error()
    {
        // A palette image with a transparency table puts several chunk types in the file, so the
        // cuts fall inside and between all of them.
        byte[] png = Build(3, 2, 8, 3, [[0, 0, 1, 2], [0, 2, 1, 0]], ("PLTE", [9, 9, 9, 200, 0, 0, 0, 200, 0]), ("tRNS", [0, 128]));
        // Runs from an empty file to one that lacks just its last byte, so even a cut in the
        // closing IEND chunk must be refused.
        for (int length = 0; length < png.Length; length++)
        {
            var error = Assert.Throws<FormatException>(() => Png.Decode(png.AsSpan(0, length), "cut"));
            Assert.StartsWith("Image 'cut': ", error.Message);
        }
    }

    [Fact]
    public void Damaged_pixel_data_with_a_valid_crc_gives_a_picture_or_our_error_never_another_exception()
    {
        var texture = new Texture2D(6, 5);
        for (int i = 0; i < 30; i++)
        {
            // The casts wrap modulo 256, for example i = 20 gives 400 and so 144. The channels
            // vary differently to give the compressor uneven data.
            texture.SetPixel(i % 6, i / 6, new Color32((byte)(i * 8), (byte)(255 - i), (byte)(i * i), (byte)(i * 3)));
        }

        // The interlaced twin sends the same damage through the decoder's other row layout.
        foreach (byte[] good in new[] { Png.Encode(texture), Interlaced(texture) })
        {
            (int start, int length) = FindChunk(good, "IDAT");
            for (int i = 0; i < length; i++)
            {
                byte[] damaged = (byte[])good.Clone();
                // XOR with a nonzero value always changes the byte, so no round tests an undamaged
                // file.
                damaged[start + i] ^= 0xA5;
                // The CRC covers the four type bytes and the data, hence start - 4 and length + 4,
                // and is stored right after the data. Without a fresh CRC the decoder would stop
                // at the checksum and never reach the damaged pixel data.
                BinaryPrimitives.WriteUInt32BigEndian(damaged.AsSpan(start + length), Crc32.Compute(damaged.AsSpan(start - 4, length + 4)));
                try
                {
                    // The picture is not checked, since some damage still decompresses. Only a
                    // FormatException is caught, so any other exception fails the test.
                    Png.Decode(damaged, "damaged");
                }
                catch (FormatException error)
                {
                    Assert.StartsWith("Image 'damaged': ", error.Message);
                }
            }
        }
    }

    /// <summary>
    /// Each entry is one row of pixels. Small samples are packed from the high bit and scaled to
    /// 255: 2-bit 1 becomes 85, 4-bit 3 becomes 51. Keys are compared with the full stored sample,
    /// so 0x1234 is clear while 0x1235 stays opaque, though both read as 0x12. The key 256 must not
    /// match an 8-bit 0 by losing its high byte. A palette index past the end gives opaque black,
    /// surplus transparency entries are ignored, and the table may precede the palette.
    /// </summary>
    public static TheoryData<string, byte[], Color32[]> Formats() => new()
    {
        {
            "1-bit grey", Build(8, 1, 1, 0, [[0, 0b1011_0001]]),
            [G(255), G(0), G(255), G(255), G(0), G(0), G(0), G(255)]
        },
        { "2-bit grey", Build(4, 1, 2, 0, [[0, 0b00_01_10_11]]), [G(0), G(85), G(170), G(255)] },
        { "4-bit grey with a key", Build(2, 1, 4, 0, [[0, 0x3F]], ("tRNS", [0, 3])), [new(51, 51, 51, 0), G(255)] },
        { "8-bit grey with a key past the depth", Build(1, 1, 8, 0, [[0, 0]], ("tRNS", [1, 0])), [G(0)] },
        { "16-bit grey with a key", Build(2, 1, 16, 0, [[0, 0x12, 0x34, 0x12, 0x35]], ("tRNS", [0x12, 0x34])), [new(0x12, 0x12, 0x12, 0), G(0x12)] },
        { "8-bit grey and alpha", Build(1, 1, 8, 4, [[0, 0x40, 0x80]]), [new(0x40, 0x40, 0x40, 0x80)] },
        {
            "16-bit rgb with a key", Build(2, 1, 16, 2, [[0, 1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 7]], ("tRNS", [1, 2, 3, 4, 5, 6])),
            [new(1, 3, 5, 0), new(1, 3, 5, 255)]
        },
        { "16-bit rgba", Build(1, 1, 16, 6, [[0, 0x10, 1, 0x20, 2, 0x30, 3, 0x40, 4]]), [new(0x10, 0x20, 0x30, 0x40)] },
        {
            "palette with a longer transparency table", Build(3, 1, 8, 3, [[0, 0, 1, 5]], ("PLTE", [10, 20, 30, 40, 50, 60]), ("tRNS", [7, 8, 9, 9, 9, 9])),
            [new(10, 20, 30, 7), new(40, 50, 60, 8), new(0, 0, 0, 255)]
        },
        {
            "1-bit palette, transparency before the palette", Build(3, 1, 1, 3, [[0, 0b0100_0000]], ("tRNS", [0]), ("PLTE", [1, 2, 3, 4, 5, 6])),
            [new(1, 2, 3, 0), new(4, 5, 6, 255), new(1, 2, 3, 0)]
        },
        { "rgba with a stray key and an unknown chunk", Build(1, 1, 8, 6, [[0, 1, 2, 3, 4]], ("tRNS", [0, 1]), ("ZZZZ", [1])), [new(1, 2, 3, 4)] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_pixel_format_reads_as_rgba(string what, byte[] png, Color32[] expected)
    {
        Texture2D t = Png.Decode(png, what);

        Assert.Equal(expected, t.GetPixels32());
    }

    [Fact]
    public void Interlaced_images_read_like_their_plain_twin()
    {
        // 9x7 reaches every Adam7 pass, including partial blocks at the right and bottom.
        var texture = new Texture2D(9, 7);
        var random = new Random(3);
        for (int y = 0; y < 7; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            }
        }

        // The encoder's plain output is covered by the round trip test, so here the source texture
        // itself serves as the reference.
        Texture2D decoded = Png.Decode(Interlaced(texture), "interlaced");

        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
    }

    /// <summary>
    /// Shortens the expected values in Formats, where most grey pixels are opaque.
    /// </summary>
    private static Color32 G(byte grey) => new(grey, grey, grey, 255);

    /// <summary>The texture as an Adam7-interlaced 8-bit RGBA PNG, every row unfiltered.</summary>
    private static byte[] Interlaced(Texture2D texture)
    {
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        // Rows are collected pass by pass, because the file stores all rows of one pass before
        // those of the next.
        var rows = new List<byte[]>();
        foreach ((int x0, int y0, int dx, int dy) in passes)
        {
            for (int top = y0; top < texture.Height; top += dy)
            {
                var row = new List<byte> { 0 };
                for (int x = x0; x < texture.Width; x += dx)
                {
                    // top counts from the upper edge but the texture from the lower one, so with a
                    // height of 7, row 0 reads y = 6.
                    Color32 p = texture.GetPixel(x, texture.Height - 1 - top);
                    row.AddRange([p.R, p.G, p.B, p.A]);
                }

                // A row holding just its filter byte means the pass has no columns in this width,
                // as pass 2 has when the image is at most 4 wide. Such a pass stores nothing, and
                // a stray filter byte would shift all later rows.
                if (row.Count > 1)
                {
                    rows.Add([.. row]);
                }
            }
        }

        return Build(texture.Width, texture.Height, 8, 6, [.. rows], interlace: 1);
    }

    /// <summary>
    /// Returns where the data of the first chunk of this type starts, and its length. The chunk
    /// must exist; otherwise the walk runs off the end and throws.
    /// </summary>
    private static (int Start, int Length) FindChunk(byte[] png, string type)
    {
        int at = 8;
        while (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) != type)
        {
            // Skips the data plus 12 bytes: 4 of length, 4 of type and 4 of CRC.
            at += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
        }

        return (at + 8, (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at)));
    }

    /// <summary>
    /// Applies one filter to all rows, as an encoder would, and puts the filter byte in front.
    /// Predictions use the unfiltered neighbours, because those are what the decoder has restored
    /// by the time it needs them. bpp is the number of bytes per pixel.
    /// </summary>
    private static byte[][] Filter(byte[][] rows, int bpp, byte filter)
    {
        var output = new byte[rows.Length][];
        for (int y = 0; y < rows.Length; y++)
        {
            byte[] row = rows[y];
            // The row above the first counts as all zeros, as do the bytes left of the first
            // pixel.
            byte[] prior = y > 0 ? rows[y - 1] : new byte[row.Length];
            var filtered = new byte[row.Length + 1];
            filtered[0] = filter;
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prior[i];
                int c = i >= bpp ? prior[i - bpp] : 0;
                // The average is taken on ints, so 255 + 255 does not wrap before halving. Filter
                // 0 falls to the default and leaves the bytes as they are.
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference is kept modulo 256. With filter 1, the fourth byte of the top row
                // is 0 - 255 = -255, stored as 1, and the decoder's 1 + 255 wraps back to 0.
                filtered[i + 1] = (byte)(row[i] - predicted);
            }

            output[y] = filtered;
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to left, then above, then upper
    /// left. For a = 0, b = 15, c = 10 the estimate is 5 and the distances are 5, 10 and 5, so the
    /// result is a. Another tie order would make the stored differences decode wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A PNG from rows that already carry their filter byte.</summary>
    private static byte[] Build(int width, int height, byte depth, byte colorType, byte[][] rows, params (string Type, byte[] Data)[] extra) =>
        Build(width, height, depth, colorType, rows, 0, extra);

    /// <summary>
    /// Does not check that the rows fit the size or depth, which lets tests build files with
    /// missing, surplus or malformed rows.
    /// </summary>
    private static byte[] Build(int width, int height, byte depth, byte colorType, byte[][] rows, byte interlace, params (string Type, byte[] Data)[] extra)
    {
        var raw = new MemoryStream();
        // The stream must be disposed before raw is read, since that writes the last block and the
        // checksum. leaveOpen keeps raw itself from being closed with it.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (byte[] row in rows)
            {
                z.Write(row);
            }
        }

        return BuildRaw(width, height, depth, colorType, interlace, raw.ToArray(), extra);
    }

    /// <summary>A PNG whose IDAT holds exactly the given bytes; none at all when they are absent.</summary>
    private static byte[] BuildRaw(int width, int height, byte depth, byte colorType, byte interlace, byte[]? idat, params (string Type, byte[] Data)[] extra)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = depth;
        header[9] = colorType;
        header[12] = interlace;
        Chunk(output, "IHDR", header);
        // Extra chunks are written in the order given, between the header and the pixel data, so a
        // test can place tRNS before PLTE.
        foreach ((string type, byte[] data) in extra)
        {
            Chunk(output, type, data);
        }

        // Null leaves the chunk out altogether, whereas an empty array would still write an IDAT
        // of length 0.
        if (idat is not null)
        {
            Chunk(output, "IDAT", idat);
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(MemoryStream output, string type, byte[] data)
    {
        var word = new byte[4];
        // The length counts the data alone, without type or CRC.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        // Joined into one array because the CRC covers the type and the data, but not the length.
        // The word buffer can be used again for it, as Write has already copied the length out.
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        output.Write(word);
    }
}
