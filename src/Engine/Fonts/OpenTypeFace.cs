/*
 * Parses the big-endian table directory of a font file and answers which glyph a character has.
 * ReadAll creates one face per member, and the constructor does the parsing and checking there:
 * tables first, then metrics, character map and family name, which are looked up in those tables.
 * Afterwards nothing in a face changes; GlyphIndex searches the character map in the file bytes on
 * each call. ToStandalone rebuilds the face as a file of its own from the recorded table
 * positions, and Font.ReadFace parses that result again before giving it to the rasteriser.
 */
using System.Buffers.Binary;
using System.Text;

namespace KZ.Engine.Fonts;

/// <summary>
/// One face of a TrueType or OpenType file, or of a collection of them: its tables, vertical metrics, family
/// name and character map. Every read is bounds-checked, so a damaged file gives a <see cref="FormatException"/>.
/// </summary>
internal sealed class OpenTypeFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int MaxTables = 512;
    private const int MaxFaces = 64;

    /// <summary>
    /// The whole file, held by reference and shared by the faces of a collection, so its bytes must
    /// stay unchanged while a face is in use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Offsets count from the start of the file, not of the face, which lets collection members
    /// point at the same table.
    /// </summary>
    private readonly Dictionary<uint, (int Offset, int Length)> tables = [];
    private readonly int cmapOffset;
    /// <summary>
    /// Either 4 or 12, since FindCharacterMap ranks no other format; GlyphIndex relies on this.
    /// </summary>
    private readonly int cmapFormat;

    /// <summary>
    /// The order matters: data and Source serve the bounds-checked reads and their errors, and the
    /// table map must be full before Table, FindCharacterMap and ReadFamilyName run.
    /// </summary>
    private OpenTypeFace(byte[] data, int faceOffset, string source)
    {
        this.data = data;
        Source = source;
        int count = U16(faceOffset + 4);
        if (count == 0 || count > MaxTables)
        {
            throw Bad($"a face with {count} tables");
        }

        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at faceOffset + 44.
            int record = faceOffset + 12 + i * 16;
            uint tag = U32(record);
            uint offset = U32(record + 8);
            uint length = U32(record + 12);
            // Subtracting on the right avoids the overflow that offset + length could have, and
            // the check makes both casts to int below lossless.
            if (offset > data.Length || length > data.Length - offset)
            {
                throw Bad($"table {TagText(tag)} lies outside the file");
            }

            tables[tag] = ((int)offset, (int)length);
        }

        (int head, _) = Table("head", 54);
        UnitsPerEm = U16(head + 18);
        // Font divides by this value, so zero must not get through.
        if (UnitsPerEm is < 16 or > 16384)
        {
            throw Bad($"{UnitsPerEm} units per em is out of range");
        }

        (int hhea, _) = Table("hhea", 36);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        // The descender is normally negative: 880 and -120 give a height of 1000. Font derives the
        // rasteriser's size from this difference, so it must be positive.
        if (Ascender - Descender <= 0)
        {
            throw Bad("the face has no height (ascender not above descender)");
        }

        (cmapOffset, cmapFormat) = FindCharacterMap();
        FamilyName = ReadFamilyName();
    }

    public string Source { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    public string FamilyName { get; }

    /// <summary>Every face of a font file: one for a plain file, each member of a collection.</summary>
    public static List<OpenTypeFace> ReadAll(byte[] data, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
        {
            throw new FormatException($"Font '{source}': {data.Length} bytes are too few for a font file.");
        }

        var faces = new List<OpenTypeFace>();
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag)
        {
            faces.Add(new OpenTypeFace(data, 0, source));
            return faces;
        }

        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        // The limit on count is tested before the multiplication, so 12 + count * 4 stays small
        // and cannot wrap.
        if (count == 0 || count > MaxFaces || 12 + count * 4 > data.Length)
        {
            throw new FormatException($"Font '{source}': a collection that claims {count} faces.");
        }

        for (int i = 0; i < count; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 4));
            if (offset > data.Length - 12)
            {
                throw new FormatException($"Font '{source}': face {i} starts outside the file.");
            }

            // The whole file is passed on, because a member's table offsets count from the file's
            // start.
            faces.Add(new OpenTypeFace(data, (int)offset, source));
        }

        return faces;
    }

    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // Format 12 compares code points as unsigned, where a negative one would turn into a huge
        // value.
        if (codepoint < 0)
        {
            return 0;
        }

        return cmapFormat == 12 ? GlyphIndexFormat12(codepoint) : GlyphIndexFormat4(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>This face alone as a plain font file, which the rasteriser reads from offset 0.</summary>
    public byte[] ToStandalone()
    {
        int count = tables.Count;
        long size = 12 + 16L * count;
        foreach ((int _, int length) in tables.Values)
        {
            // Rounds each table up to a multiple of four bytes: a length of 5 takes 8. The copy
            // loop must advance by the same amount or the tables would overrun the array.
            size += (length + 3) & ~3;
        }

        var output = GC.AllocateUninitializedArray<byte>((int)size, pinned: true);
        // The allocation is not zeroed, so without this the padding and the header fields not
        // written below would hold leftover memory.
        output.AsSpan().Clear();
        Span<byte> o = output;
        BinaryPrimitives.WriteUInt32BigEndian(o, tables.ContainsKey(Tag("CFF ")) ? 0x4F54544Fu : 0x00010000u);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)count);
        int at = 12 + 16 * count;
        int record = 12;
        // The directory has to be in ascending tag order, as readers may search it by halves.
        // Offsets are rewritten because the tables move; with 10 tables the first lands at 12 +
        // 160 = 172.
        foreach ((uint tag, (int offset, int length)) in tables.OrderBy(static t => t.Key))
        {
            BinaryPrimitives.WriteUInt32BigEndian(o[record..], tag);
            BinaryPrimitives.WriteUInt32BigEndian(o[(record + 8)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o[(record + 12)..], (uint)length);
            data.AsSpan(offset, length).CopyTo(o[at..]);
            record += 16;
            at += (length + 3) & ~3;
        }

        return output;
    }

    /// <summary>
    /// Picks the Unicode subtable with the lowest rank; on a tie the first stays. Format 12 goes
    /// ahead of format 4, which stops at U+FFFF, so a face with both (3, 1, 4) and (3, 10, 12) uses
    /// the latter. A face with no ranked subtable is rejected.
    /// </summary>
    private (int Offset, int Format) FindCharacterMap()
    {
        (int cmap, int length) = Table("cmap", 4);
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(record);
            int encoding = U16(record + 2);
            uint offset = U32(record + 4);
            if (offset >= length)
            {
                continue;
            }

            int sub = cmap + (int)offset;
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                best = sub;
                bestFormat = format;
                bestRank = rank;
            }
        }

        return best < 0 ? throw Bad("no Unicode character map") : (best, bestFormat);
    }

    /// <summary>
    /// Halves the range of segments, which are sorted by end code. The four parallel arrays hold
    /// two bytes per segment, so the stored doubled count is also each array's byte length; the
    /// extra 2 skips a padding field after the end codes.
    /// </summary>
    private int GlyphIndexFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segCountX2 = U16(cmapOffset + 6);
        int ends = cmapOffset + 14;
        int starts = ends + segCountX2 + 2;
        int deltas = starts + segCountX2;
        int rangeOffsets = deltas + segCountX2;
        int low = 0, high = segCountX2 / 2 - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (codepoint > end)
            {
                low = mid + 1;
            }
            else if (codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                int delta = S16(deltas + mid * 2);
                int rangeOffset = U16(rangeOffsets + mid * 2);
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: code point 65281 with delta 300 gives 65581,
                    // which becomes glyph 45.
                    return (codepoint + delta) & 0xFFFF;
                }

                // The range offset counts from its own position in the array, hence the address of
                // that entry in the sum.
                int glyph = U16(rangeOffsets + mid * 2 + rangeOffset + (codepoint - start) * 2);
                // Zero means no glyph and must skip the delta, or a missing character would seem
                // to have one.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }

        return 0;
    }

    private int GlyphIndexFormat12(int codepoint)
    {
        uint groups = U32(cmapOffset + 12);
        int first = cmapOffset + 16;
        // Bounding the count by the bytes left also keeps mid * 12 within an int.
        if (groups > (data.Length - first) / 12)
        {
            throw Bad("the character map claims more groups than it holds");
        }

        // The long arithmetic makes high -1 for zero groups, so the loop is skipped; unsigned
        // subtraction would wrap.
        long low = 0, high = groups - 1L;
        while (low <= high)
        {
            long mid = (low + high) >> 1;
            int group = first + (int)mid * 12;
            uint start = U32(group);
            uint end = U32(group + 4);
            if ((uint)codepoint > end)
            {
                low = mid + 1;
            }
            else if ((uint)codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                // Glyphs run on in step with code points: a group starting at 0x4E00 with glyph
                // 500 maps 0x4E05 to 505.
                return (int)(U32(group + 8) + ((uint)codepoint - start));
            }
        }

        return 0;
    }

    /// <summary>
    /// Name 16 replaces whatever was found before, while name 1 counts only if nothing was, so
    /// record order does not let 1 displace 16. A missing table or an unusable record is no error;
    /// the result is then empty. Font matches words of this name to prefer a simplified-Chinese
    /// face.
    /// </summary>
    private string ReadFamilyName()
    {
        if (!tables.TryGetValue(Tag("name"), out (int Offset, int Length) name) || name.Length < 6)
        {
            return "";
        }

        int count = U16(name.Offset + 2);
        int strings = name.Offset + U16(name.Offset + 4);
        string? family = null;
        for (int i = 0; i < count; i++)
        {
            int record = name.Offset + 6 + i * 12;
            int platform = U16(record);
            int nameId = U16(record + 6);
            int length = U16(record + 8);
            int offset = U16(record + 10);
            // Platforms 0 and 3 store UTF-16 big-endian text, which the decoding below depends on.
            if ((nameId != 1 && nameId != 16) || (platform != 3 && platform != 0) || strings + offset + length > data.Length)
            {
                continue;
            }

            string text = Encoding.BigEndianUnicode.GetString(data, strings + offset, length);
            if (nameId == 16 || family is null)
            {
                family = text;
            }
        }

        return family ?? "";
    }

    /// <summary>
    /// The minimum length covers the fixed fields the caller reads, and a short table fails just
    /// like a missing one.
    /// </summary>
    private (int Offset, int Length) Table(string tag, int minimumLength) =>
        tables.TryGetValue(Tag(tag), out (int Offset, int Length) t) && t.Length >= minimumLength ? t : throw Bad($"no usable '{tag}' table");

    /// <summary>
    /// Packs four characters, first one highest, as the file stores them: "cmap" becomes
    /// 0x636D6170. Shorter names need their trailing space, as in "CFF ".
    /// </summary>
    private static uint Tag(string text) => (uint)(text[0] << 24 | text[1] << 16 | text[2] << 8 | text[3]);

    private static string TagText(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>
    /// The limit is the end of the file, not of the table. Testing for a negative position catches
    /// sums of offsets that overflowed.
    /// </summary>
    private int U16(int at) => at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw Bad("a read past the end");

    private int S16(int at) => at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : throw Bad("a read past the end");

    private uint U32(int at) => at >= 0 && at <= data.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw Bad("a read past the end");

    private FormatException Bad(string reason) => new($"Font '{Source}': {reason}.");
}
