using System.Text;
using Raylib_cs;
using Texture2D = KZ.Engine.Content.Texture2D;

namespace KZ.Engine.Fonts;

/// <summary>
/// A font face (TrueType, OpenType, or one face of a collection) whose glyphs are rasterised on demand, per
/// pixel size, into one atlas texture shared by every size. Text drawing asks for the code points it is about
/// to show (<see cref="Prepare(ReadOnlySpan{char}, int)"/>); glyphs already in the atlas cost a dictionary lookup.
/// </summary>
public sealed class Font
{
    private const int FirstAtlasSize = 1024;
    private const int MaxPixelSize = 256;

    private readonly byte[] faceData;
    private readonly OpenTypeFace face;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly List<int> pending = [];
    private readonly int replacement;

    private Font(string name, byte[] faceData, OpenTypeFace face)
    {
        Name = name;
        this.faceData = faceData;
        this.face = face;
        atlas = new GlyphAtlas("font atlas " + name, FirstAtlasSize);
        replacement = face.HasGlyph('\u25A1') ? '\u25A1' : face.HasGlyph('?') ? '?' : 0;
    }

    public string Name { get; }

    public string FamilyName => face.FamilyName;

    /// <summary>The texture the glyph pictures live in (white, coverage in alpha).</summary>
    public Texture2D Atlas => atlas.Texture;

    /// <summary>Grows whenever glyphs handed out earlier moved or vanished (the atlas grew or was cleared).</summary>
    public int AtlasVersion => atlas.Version;

    /// <summary>
    /// The current run's font for the program's Chinese texts: from the package's Resources/Fonts folder, the
    /// KZ_FONT setting, the system's font configuration or the usual system font folders, in that order. Each run
    /// has its own (its atlas changes as it draws), over a face read once for the process.
    /// </summary>
    public static Font Default
    {
        get
        {
            RunFont run = RunServices.Current.Get<RunFont>();
            return run.Default ??= FontLocator.FindChineseFont();
        }
    }

    /// <summary>
    /// The default font, or none when no font can be had; the reason goes to the error log once per run, and the
    /// search is not repeated for every label of every frame after it failed.
    /// </summary>
    public static Font? TryDefault()
    {
        RunFont run = RunServices.Current.Get<RunFont>();
        if (run.Default is Font font)
        {
            return font;
        }

        if (run.ProblemReported)
        {
            return null;
        }

        try
        {
            return run.Default = FontLocator.FindChineseFont();
        }
        catch (FontUnavailableException error)
        {
            run.ProblemReported = true;
            EngineLog.Error(error.Message);
            return null;
        }
    }

    /// <summary>Sets the font used in the current run when a label names none (a test or a game that ships its own).</summary>
    public static void SetDefault(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        RunServices.Current.Get<RunFont>().Default = font;
    }

    /// <summary>
    /// Reads a font file. For a collection, <paramref name="faceIndex"/> picks the face; -1 picks a
    /// simplified-Chinese face when there is one, else the first.
    /// </summary>
    public static Font FromBytes(byte[] data, string name, int faceIndex = -1) => FromFace(ReadFace(data, name, faceIndex));

    public static Font FromFile(string path, int faceIndex = -1) => FromFace(ReadFaceFile(path, faceIndex));

    /// <summary>A new font, with its own atlas, over a face that may be shared.</summary>
    internal static Font FromFace(FaceData face) => new(face.Name, face.Bytes, face.Face);

    internal static FaceData ReadFaceFile(string path, int faceIndex)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return ReadFace(File.ReadAllBytes(path), Path.GetFileName(path), faceIndex);
    }

    internal static FaceData ReadFace(byte[] data, string name, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        List<OpenTypeFace> faces = OpenTypeFace.ReadAll(data, name);
        if (faceIndex >= faces.Count)
        {
            throw new FormatException($"Font '{name}' has {faces.Count} faces; face {faceIndex} does not exist.");
        }

        OpenTypeFace chosen = faceIndex >= 0 ? faces[faceIndex] : PreferSimplifiedChinese(faces);

        // The rasteriser reads a plain font file from its first byte, so a collection member is copied out.
        byte[] standalone = chosen.ToStandalone();
        return new FaceData(name, standalone, OpenTypeFace.ReadAll(standalone, name)[0]);
    }

    public bool HasGlyph(int codepoint) => face.HasGlyph(codepoint);

    /// <summary>True when every character of <paramref name="text"/> has a glyph of its own.</summary>
    public bool Covers(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!face.HasGlyph(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Height of one line, in pixels, at a size given in pixels per em.</summary>
    public float LineHeight(int pixelSize) => (float)(face.Ascender - face.Descender + face.LineGap) * pixelSize / face.UnitsPerEm;

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent(int pixelSize) => (float)face.Ascender * pixelSize / face.UnitsPerEm;

    /// <summary>Rasterises, in one pass, every glyph of <paramref name="text"/> not yet in the atlas; sizes are pixels per em.</summary>
    public void Prepare(ReadOnlySpan<char> text, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        pending.Clear();
        int at = 0;
        while (at < text.Length)
        {
            Rune.DecodeFromUtf16(text[at..], out Rune rune, out int used);
            at += used;
            int cp = rune.Value;
            if (!glyphs.ContainsKey(Key(cp, pixelSize)) && !pending.Contains(cp))
            {
                pending.Add(cp);
            }
        }

        if (pending.Count > 0)
        {
            Rasterise(pixelSize);
        }
    }

    /// <summary>Rasterises, in one pass, every glyph of these code points not yet in the atlas.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        pending.Clear();
        foreach (int cp in codepoints)
        {
            if (!glyphs.ContainsKey(Key(cp, pixelSize)) && !pending.Contains(cp))
            {
                pending.Add(cp);
            }
        }

        if (pending.Count > 0)
        {
            Rasterise(pixelSize);
        }
    }

    /// <summary>The glyph of a code point at a pixel size; a character the face lacks shows as a box.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (glyphs.TryGetValue(Key(codepoint, pixelSize), out Glyph glyph))
        {
            return glyph;
        }

        pending.Clear();
        pending.Add(codepoint);
        Rasterise(pixelSize);
        return glyphs[Key(codepoint, pixelSize)];
    }

    private static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    private static long Key(int codepoint, int pixelSize) => ((long)pixelSize << 32) | (uint)codepoint;

    private unsafe void Rasterise(int pixelSize)
    {
        // Control characters (line breaks) take no room; characters the face lacks borrow the box glyph.
        int drawn = 0;
        Span<int> codepoints = pending.Count <= 256 ? stackalloc int[pending.Count + 1] : new int[pending.Count + 1];
        bool needsReplacement = false;
        foreach (int cp in pending)
        {
            if (cp < 0x20 || cp == 0x7F)
            {
                glyphs[Key(cp, pixelSize)] = new Glyph(cp, 0, 0, 0, 0, 0, 0, 0);
            }
            else if (face.HasGlyph(cp))
            {
                codepoints[drawn++] = cp;
            }
            else
            {
                needsReplacement = true;
            }
        }

        if (needsReplacement && replacement != 0 && !glyphs.ContainsKey(Key(replacement, pixelSize)) && !codepoints[..drawn].Contains(replacement))
        {
            codepoints[drawn++] = replacement;
        }

        if (drawn > 0)
        {
            RasteriseFaceGlyphs(codepoints[..drawn], pixelSize);
        }

        foreach (int cp in pending)
        {
            long key = Key(cp, pixelSize);
            if (!glyphs.ContainsKey(key))
            {
                Glyph box = replacement != 0 && glyphs.TryGetValue(Key(replacement, pixelSize), out Glyph r) ? r : default;
                glyphs[key] = box with { Codepoint = cp };
            }
        }

        pending.Clear();
    }

    private unsafe void RasteriseFaceGlyphs(Span<int> codepoints, int pixelSize)
    {
        GlyphInfo* infos;
        fixed (byte* file = faceData)
        fixed (int* points = codepoints)
        {
            // The rasteriser's size is the distance from ascender to descender, not the em.
            int height = Math.Max(1, (int)MathF.Round((float)(face.Ascender - face.Descender) * pixelSize / face.UnitsPerEm));
            infos = Raylib.LoadFontData(file, faceData.Length, height, points, codepoints.Length, FontType.Default);
        }

        if (infos is null)
        {
            throw new FormatException($"Font '{Name}': the rasteriser could not read the face.");
        }

        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo info = infos[i];
                int w = info.Image.Data is null ? 0 : info.Image.Width;
                int h = info.Image.Data is null ? 0 : info.Image.Height;
                int x = 0, y = 0;
                if (info.Value == ' ')
                {
                    w = h = 0;
                }

                if (w > 0 && h > 0 && !atlas.TryPlace(w, h, out x, out y))
                {
                    // A full atlas at its largest size starts over; glyphs handed out before must be fetched again.
                    glyphs.Clear();
                    atlas.Clear();
                    if (!atlas.TryPlace(w, h, out x, out y))
                    {
                        throw new InvalidOperationException($"Font '{Name}': a {w}x{h} glyph does not fit an empty atlas.");
                    }
                }

                if (w > 0 && h > 0)
                {
                    atlas.Write(x, y, w, h, (byte*)info.Image.Data);
                }

                glyphs[Key(codepoints[i], pixelSize)] = new Glyph(codepoints[i], info.AdvanceX, info.OffsetX, info.OffsetY, w, h, x, y);
            }

            atlas.Apply();
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    private static OpenTypeFace PreferSimplifiedChinese(List<OpenTypeFace> faces)
    {
        foreach (OpenTypeFace candidate in faces)
        {
            foreach (string word in candidate.FamilyName.Split(' '))
            {
                if (word is "SC" or "CN" or "GB" or "Hans")
                {
                    return candidate;
                }
            }
        }

        return faces[0];
    }

    public override string ToString() => $"{Name} ({FamilyName})";

    /// <summary>A face cut out of its file and read; it never changes, so the fonts of several runs can share it.</summary>
    internal sealed record FaceData(string Name, byte[] Bytes, OpenTypeFace Face)
    {
        public bool Covers(string text)
        {
            foreach (Rune rune in text.EnumerateRunes())
            {
                if (!Face.HasGlyph(rune.Value))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private sealed class RunFont
    {
        public Font? Default { get; set; }

        public bool ProblemReported { get; set; }
    }
}
