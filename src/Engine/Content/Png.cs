using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace KZ.Engine;

/// <summary>
/// PNG reading and writing in managed code. Reads 8- and 16-bit grey, grey-alpha, RGB, RGBA and 1-8-bit
/// palette images without interlacing; writes 8-bit RGBA.
/// </summary>
public static class Png
{
    private const int MaxSide = 8192;

    // Deflate cannot expand data more than about 1032 times, so a header that promises more pixels than the
    // compressed bytes could hold is rejected before anything is allocated for it.
    private const long MaxInflateRatio = 1100;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D Decode(ReadOnlySpan<byte> png, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw Bad(name, "not a PNG image (signature missing)");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        var idat = new MemoryStream();
        int at = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            if (png.Length - at < 12)
            {
                throw Bad(name, "the image ends inside a chunk header");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12)
            {
                throw Bad(name, $"a chunk claims {length} bytes, more than are left");
            }

            ReadOnlySpan<byte> typeAndData = png.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != crc)
            {
                throw Bad(name, $"chunk '{System.Text.Encoding.ASCII.GetString(typeAndData[..4])}' fails its CRC check");
            }

            ReadOnlySpan<byte> data = typeAndData[4..];
            switch (System.Text.Encoding.ASCII.GetString(typeAndData[..4]))
            {
                case "IHDR":
                    if (data.Length != 13)
                    {
                        throw Bad(name, "the header chunk is not 13 bytes");
                    }

                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0)
                    {
                        throw Bad(name, "unknown compression or filter method");
                    }

                    if (data[12] != 0)
                    {
                        throw Bad(name, "interlaced images are not supported; save it without interlacing");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            at += 12 + (int)length;
        }

        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw Bad(name, $"size {width}x{height} is missing or larger than {MaxSide} a side");
        }

        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw Bad(name, $"unknown colour type {colorType}"),
        };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk)
        {
            throw Bad(name, $"bit depth {bitDepth} is not valid for colour type {colorType}");
        }

        if (colorType == 3 && (palette is null || palette.Length % 3 != 0 || palette.Length == 0))
        {
            throw Bad(name, "a palette image without a valid palette");
        }

        int bitsPerPixel = channels * bitDepth;
        long stride = (width * (long)bitsPerPixel + 7) / 8;
        long rawSize = (stride + 1) * height;
        if (rawSize > Array.MaxLength || rawSize > idat.Length * MaxInflateRatio + 1024)
        {
            throw Bad(name, $"{idat.Length} compressed bytes cannot hold a {width}x{height} image");
        }

        byte[] raw = ArrayPool<byte>.Shared.Rent((int)rawSize);
        try
        {
            idat.Position = 0;
            using (var inflater = new ZLibStream(idat, CompressionMode.Decompress))
            {
                int filled = 0;
                while (filled < rawSize)
                {
                    int n;
                    try
                    {
                        n = inflater.Read(raw, filled, (int)rawSize - filled);
                    }
                    catch (InvalidDataException error)
                    {
                        throw Bad(name, $"the compressed pixel data is corrupt ({error.Message})");
                    }

                    if (n == 0)
                    {
                        throw Bad(name, "the pixel data ends early");
                    }

                    filled += n;
                }
            }

            int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
            Unfilter(raw.AsSpan(0, (int)rawSize), (int)stride, height, bytesPerPixel, name);
            var texture = new Texture2D(width, height) { Name = name };
            var pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> row = raw.AsSpan(y * ((int)stride + 1) + 1, (int)stride);
                Span<Color32> target = pixels.AsSpan((height - 1 - y) * width, width);
                ConvertRow(row, target, colorType, bitDepth, palette, transparency);
            }

            texture.SetPixels32(pixels);
            texture.Apply();
            return texture;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    private static void Unfilter(Span<byte> raw, int stride, int height, int bpp, string name)
    {
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Span<byte> row = raw.Slice(rowStart + 1, stride);
            Span<byte> prior = y == 0 ? Span<byte>.Empty : raw.Slice(rowStart - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = bpp; i < stride; i++)
                    {
                        row[i] += row[i - bpp];
                    }

                    break;
                case 2:
                    for (int i = 0; i < prior.Length; i++)
                    {
                        row[i] += prior[i];
                    }

                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = prior.IsEmpty ? 0 : prior[i];
                        row[i] += (byte)((a + b) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = prior.IsEmpty ? 0 : prior[i];
                        int c = !prior.IsEmpty && i >= bpp ? prior[i - bpp] : 0;
                        row[i] += (byte)Paeth(a, b, c);
                    }

                    break;
                default:
                    throw Bad(name, $"row {y} has unknown filter {filter}");
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void ConvertRow(ReadOnlySpan<byte> row, Span<Color32> target, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        int step = depth == 16 ? 2 : 1;
        for (int x = 0; x < target.Length; x++)
        {
            switch (colorType)
            {
                case 0:
                {
                    int grey = depth >= 8 ? row[x * step] : Sample(row, x, depth) * 255 / ((1 << depth) - 1);
                    byte alpha = trns is { Length: >= 2 } && SampleRaw(row, x, depth) == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                    target[x] = new Color32((byte)grey, (byte)grey, (byte)grey, alpha);
                    break;
                }

                case 2:
                {
                    int o = x * 3 * step;
                    byte alpha = trns is { Length: >= 6 } && MatchesKey(row.Slice(o, 3 * step), trns, depth) ? (byte)0 : (byte)255;
                    target[x] = new Color32(row[o], row[o + step], row[o + 2 * step], alpha);
                    break;
                }

                case 3:
                {
                    int index = depth == 8 ? row[x] : Sample(row, x, depth);
                    int p = index * 3;
                    target[x] = p + 2 < palette!.Length
                        ? new Color32(palette[p], palette[p + 1], palette[p + 2], trns is not null && index < trns.Length ? trns[index] : (byte)255)
                        : new Color32(0, 0, 0, 255);
                    break;
                }

                case 4:
                {
                    int o = x * 2 * step;
                    target[x] = new Color32(row[o], row[o], row[o], row[o + step]);
                    break;
                }

                default:
                {
                    int o = x * 4 * step;
                    target[x] = new Color32(row[o], row[o + step], row[o + 2 * step], row[o + 3 * step]);
                    break;
                }
            }
        }
    }

    /// <summary>Whether an RGB sample is the transparent colour of a tRNS chunk (three 16-bit values).</summary>
    private static bool MatchesKey(ReadOnlySpan<byte> sample, byte[] trns, int depth)
    {
        for (int c = 0; c < 3; c++)
        {
            int value = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(sample[(c * 2)..]) : sample[c];
            if (value != BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(c * 2)))
            {
                return false;
            }
        }

        return true;
    }

    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        int bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    private static int SampleRaw(ReadOnlySpan<byte> row, int x, int depth) =>
        depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]) : depth == 8 ? row[x] : Sample(row, x, depth);

    /// <summary>Writes the texture as an 8-bit RGBA PNG; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var raw = new byte[(w * 4 + 1) * h];
        ReadOnlySpan<Color32> pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int o = y * (w * 4 + 1);
            raw[o++] = 0;
            ReadOnlySpan<Color32> source = pixels.Slice((h - 1 - y) * w, w);
            foreach (Color32 p in source)
            {
                raw[o++] = p.R;
                raw[o++] = p.G;
                raw[o++] = p.B;
                raw[o++] = p.A;
            }
        }

        var compressed = new MemoryStream();
        using (var deflater = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(raw);
        }

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)h);
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(MemoryStream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        byte[] typeAndData = new byte[4 + data.Length];
        type.CopyTo(typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        output.Write(word);
    }

    private static FormatException Bad(string name, string reason) => new($"Image '{name}': {reason}.");
}
