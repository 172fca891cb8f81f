using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace KZ.Engine.Content;

/// <summary>
/// PNG reading and writing. Reading walks the chunks itself (signature, CRCs, header, palette, transparency)
/// and inflates the pixel data once to check its length and row filters, so every fault is ours to name and
/// nothing is handed on that could make the decoding library allocate more than the image needs; the library
/// then unfilters, de-interlaces and converts. Reads 1-16-bit grey, grey-alpha, RGB, RGBA and palette images,
/// interlaced or not; writes 8-bit RGBA.
/// </summary>
public static class Png
{
    private const int MaxSide = 8192;

    // Deflate cannot expand data more than about 1032 times, so a header that promises more pixels than the
    // compressed bytes could hold is rejected before anything is allocated for it.
    private const long MaxInflateRatio = 1100;

    // The decoding library takes at most 1 GiB of pixel data in a chunk; the largest image within MaxSide
    // (16-bit RGBA) inflates to just over 512 MiB, and stored deflate blocks add only 5 bytes per 64 KiB.
    private const int MaxCompressedBytes = 1 << 30;

    private const int InflateChunk = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: where each pass starts and how far apart its samples are, as (x0, y0, dx, dy).
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static readonly (int X0, int Y0, int Dx, int Dy)[] SinglePass = [(0, 0, 1, 1)];

    public static Texture2D Decode(ReadOnlySpan<byte> png, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw Bad(name, "not a PNG image (signature missing)");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        var idat = new List<(int Start, int Length)>();
        long idatLength = 0;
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

                    interlace = data[12];
                    if (interlace > 1)
                    {
                        throw Bad(name, $"unknown interlace method {interlace}");
                    }

                    header = data.ToArray();
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Add((at + 8, (int)length));
                    idatLength += length;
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

        (int X0, int Y0, int Dx, int Dy)[] passes = interlace == 1 ? Adam7 : SinglePass;
        int bitsPerPixel = channels * bitDepth;
        long rawSize = RawSize(width, height, bitsPerPixel, passes);
        if (rawSize > Array.MaxLength || rawSize > idatLength * MaxInflateRatio + 1024)
        {
            throw Bad(name, $"{idatLength} compressed bytes cannot hold a {width}x{height} image");
        }

        if (idatLength > MaxCompressedBytes)
        {
            throw Bad(name, $"{idatLength} compressed bytes are far more than a {width}x{height} image needs");
        }

        byte[] rebuilt = Rebuild(png, header!, colorType, bitDepth, palette, transparency, idat, (int)idatLength, out int idatStart);
        CheckPixelData(rebuilt, idatStart, (int)idatLength, rawSize, width, height, bitsPerPixel, passes, name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(rebuilt, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException error)
        {
            // Rare after the checks above. The library keeps its reason in one process-wide field, so with
            // decodes on several threads the reason quoted may be another image's; the failure is this one's.
            throw Bad(name, $"the pixel data cannot be decoded ({error.Message})");
        }

        // The library gives rows top to bottom; textures hold them bottom to top.
        var texture = new Texture2D(width, height) { Name = name };
        ReadOnlySpan<Color32> decoded = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, width * height * 4));
        Span<Color32> pixels = texture.PixelBuffer;
        for (int y = 0; y < height; y++)
        {
            decoded.Slice(y * width, width).CopyTo(pixels.Slice((height - 1 - y) * width, width));
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Bytes of the inflated pixel data: each pass's rows, each with its filter byte.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, (int X0, int Y0, int Dx, int Dy)[] passes)
    {
        long size = 0;
        foreach ((int x0, int y0, int dx, int dy) in passes)
        {
            long columns = (width - x0 + dx - 1) / dx;
            long rows = (height - y0 + dy - 1) / dy;
            if (columns > 0 && rows > 0)
            {
                size += ((columns * bitsPerPixel + 7) / 8 + 1) * rows;
            }
        }

        return size;
    }

    /// <summary>
    /// The image as the library is given it: the header, the palette padded to 256 entries, the transparency
    /// that applies, and all pixel data in one chunk. What the walk tolerates (chunk order, ancillary and
    /// unknown chunks, a longer transparency table than the palette, a key outside the bit depth) never
    /// reaches the library, and indices past the palette read as opaque black. The library does not check
    /// chunk CRCs (the walk did), so the rebuilt chunks carry none.
    /// </summary>
    private static byte[] Rebuild(
        ReadOnlySpan<byte> png, byte[] header, int colorType, int depth, byte[]? palette, byte[]? trns,
        List<(int Start, int Length)> idat, int idatLength, out int idatStart)
    {
        byte[]? plte = null;
        int trnsLength = 0;
        if (colorType == 3)
        {
            plte = new byte[256 * 3];
            int entries = Math.Min(palette!.Length / 3, 256);
            palette.AsSpan(0, entries * 3).CopyTo(plte);
            trnsLength = trns is null ? 0 : Math.Min(trns.Length, entries);
        }
        else if (colorType is 0 or 2)
        {
            int samples = colorType == 0 ? 1 : 3;
            trnsLength = trns is not null && trns.Length >= samples * 2 && KeyFits(trns, samples, depth) ? samples * 2 : 0;
        }

        int size = Signature.Length + 12 + header.Length + (plte is null ? 0 : 12 + plte.Length)
            + (trnsLength == 0 ? 0 : 12 + trnsLength) + 12 + idatLength + 12;
        var output = new byte[size];
        Signature.CopyTo(output);
        int at = Signature.Length;
        at = PutChunk(output, at, "IHDR"u8, header);
        if (plte is not null)
        {
            at = PutChunk(output, at, "PLTE"u8, plte);
        }

        if (trnsLength > 0)
        {
            at = PutChunk(output, at, "tRNS"u8, trns.AsSpan(0, trnsLength));
        }

        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at), (uint)idatLength);
        "IDAT"u8.CopyTo(output.AsSpan(at + 4));
        idatStart = at + 8;
        int fill = idatStart;
        foreach ((int start, int length) in idat)
        {
            png.Slice(start, length).CopyTo(output.AsSpan(fill));
            fill += length;
        }

        at = fill + 4;
        PutChunk(output, at, "IEND"u8, []);
        return output;
    }

    /// <summary>Whether every sample of a transparency key fits the bit depth; a key that does not can never match.</summary>
    private static bool KeyFits(byte[] trns, int samples, int depth)
    {
        for (int c = 0; c < samples; c++)
        {
            if (depth < 16 && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(c * 2)) >= 1 << depth)
            {
                return false;
            }
        }

        return true;
    }

    private static int PutChunk(byte[] output, int at, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at), (uint)data.Length);
        type.CopyTo(output.AsSpan(at + 4));
        data.CopyTo(output.AsSpan(at + 8));
        return at + 12 + data.Length;
    }

    /// <summary>
    /// Inflates the pixel data into a small scratch buffer: it must be exactly as long as the image needs and
    /// every row must name a known filter. The library would inflate whatever the data holds, however much.
    /// </summary>
    private static void CheckPixelData(
        byte[] buffer, int start, int length, long rawSize, int width, int height, int bitsPerPixel,
        (int X0, int Y0, int Dx, int Dy)[] passes, string name)
    {
        var rows = new RowStarts(width, height, bitsPerPixel, passes);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(InflateChunk);
        try
        {
            using var inflater = new ZLibStream(new MemoryStream(buffer, start, length, writable: false), CompressionMode.Decompress);
            long seen = 0;
            while (true)
            {
                int n;
                try
                {
                    n = inflater.Read(scratch, 0, InflateChunk);
                }
                catch (InvalidDataException error)
                {
                    throw Bad(name, $"the compressed pixel data is corrupt ({error.Message})");
                }

                if (n == 0)
                {
                    break;
                }

                if (seen + n > rawSize)
                {
                    throw Bad(name, $"the compressed pixel data holds more than a {width}x{height} image");
                }

                while (rows.Next < seen + n)
                {
                    byte filter = scratch[rows.Next - seen];
                    if (filter > 4)
                    {
                        throw Bad(name, rows.Describe() + $" has unknown filter {filter}");
                    }

                    rows.Advance();
                }

                seen += n;
            }

            if (seen < rawSize)
            {
                throw Bad(name, "the pixel data ends early");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Walks the offsets of the filter bytes in the inflated data, pass by pass and row by row.</summary>
    private struct RowStarts
    {
        private readonly int width;
        private readonly int height;
        private readonly int bitsPerPixel;
        private readonly (int X0, int Y0, int Dx, int Dy)[] passes;
        private int pass;
        private long row;
        private long rows;
        private long rowBytes;

        public RowStarts(int width, int height, int bitsPerPixel, (int X0, int Y0, int Dx, int Dy)[] passes)
        {
            this.width = width;
            this.height = height;
            this.bitsPerPixel = bitsPerPixel;
            this.passes = passes;
            pass = -1;
            NextPass();
        }

        /// <summary>Offset of the next filter byte; past the end once every row was seen.</summary>
        public long Next { get; private set; }

        public readonly string Describe() => passes.Length == 1 ? $"row {row}" : $"row {row} of pass {pass + 1}";

        public void Advance()
        {
            Next += rowBytes + 1;
            if (++row == rows)
            {
                NextPass();
            }
        }

        private void NextPass()
        {
            row = 0;
            while (++pass < passes.Length)
            {
                (int x0, int y0, int dx, int dy) = passes[pass];
                long columns = (width - x0 + dx - 1) / dx;
                rows = (height - y0 + dy - 1) / dy;
                if (columns > 0 && rows > 0)
                {
                    rowBytes = (columns * bitsPerPixel + 7) / 8;
                    return;
                }
            }

            Next = long.MaxValue;
        }
    }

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
