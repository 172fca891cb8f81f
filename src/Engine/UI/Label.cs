/*
 * Turns a string into positioned glyph quads. OnPopulateMesh resolves the font, lets Shape parse
 * the markup, fetch glyphs and break lines, then has Emit align the lines and write the quads.
 * Shape leaves its result in lists that are reused between calls, and GetPreferredSize overwrites
 * the same lists, so Emit must directly follow a Shape made for the same rectangle and scale.
 * Glyph metrics are in screen pixels and are divided by the canvas scale wherever a layout value
 * is needed. IsMeshStale compares the recorded atlas version and scale with the current ones.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Fonts;

namespace KZ.Engine.UI;

/// <summary>
/// Text in its rectangle: a font (the Chinese-capable default unless set), a size in canvas units, an
/// alignment, line spacing and word wrap, and rich-text tags (<see cref="RichText"/>) that colour parts of it.
/// The mesh holds one quad (six stream vertices) per shown character, in text order, line breaks and spaces
/// included; glyphs are rasterised at the size they appear on screen.
/// </summary>
public sealed class Label : Graphic
{

    [DocumentField] private string text = "";
    [DocumentField] private Font? font;
    [DocumentField] private float fontSize = 24f;
    [DocumentField] private TextAnchor alignment;
    [DocumentField] private bool richText = true;
    [DocumentField] private float lineSpacing = 1f;
    [DocumentField] private bool wrap = true;

    /// <summary>
    /// Runs parallel to placed: entry i of both describes the same character, which is why line
    /// breaks and spaces get a placed entry too.
    /// </summary>
    private readonly List<RichText.RichChar> chars = [];
    private readonly List<Placed> placed = [];
    private readonly List<Line> lines = [];
    private readonly List<int> codepoints = [];
    private readonly List<int> sizes = [];
    private int builtAtlasVersion = -1;
    private float builtScale;
    private Font? builtFont;

    public string Text
    {
        get => text;
        set => Change(ref text, value ?? "");
    }

    /// <summary>The font; none means <see cref="Font.Default"/>.</summary>
    public Font? Font
    {
        get => font;
        set => Change(ref font, value);
    }

    /// <summary>Size of an em in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, Math.Max(1f, value));
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Change(ref alignment, value);
    }

    /// <summary>Whether tags in the text are read as markup (true) or shown as written.</summary>
    public bool RichTextEnabled
    {
        get => richText;
        set => Change(ref richText, value);
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Change(ref lineSpacing, value);
    }

    /// <summary>Breaks lines that are wider than the rectangle (between words, or between Chinese characters).</summary>
    public bool Wrap
    {
        get => wrap;
        set => Change(ref wrap, value);
    }

    /// <summary>
    /// Follows the font of the last mesh build, not the font field, so the texture matches the
    /// coordinates already in the mesh; null until a build has found a font.
    /// </summary>
    public override Texture2D? MainTexture => builtFont?.Atlas;

    /// <summary>The width and height the text needs unwrapped (width) or wrapped at the current width (height).</summary>
    public Vector2 GetPreferredSize()
    {
        Font? f = ResolveFont();
        if (f is null)
        {
            return Vector2.Zero;
        }

        float scale = CanvasScale;
        // With no width limit only line breaks in the text end a line, which gives the natural
        // width. The second pass then wraps at the current width to get the height. Empty text
        // still measures one line high.
        Shape(f, scale, float.PositiveInfinity);
        float width = 0f;
        foreach (Line line in lines)
        {
            width = MathF.Max(width, line.Width);
        }

        Shape(f, scale, wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
        float height = 0f;
        foreach (Line line in lines)
        {
            height += line.Height;
        }

        return new Vector2(width, height);
    }

    /// <summary>
    /// A new atlas version may have moved the glyphs, and a new scale changes their pixel sizes;
    /// either makes the stored quads wrong though no property changed.
    /// </summary>
    protected override bool IsMeshStale() =>
        builtFont is not null && (builtFont.AtlasVersion != builtAtlasVersion || CanvasScale != builtScale);

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        Font? f = ResolveFont();
        builtFont = f;
        builtScale = CanvasScale;
        if (f is null || text.Length == 0)
        {
            return;
        }

        Shape(f, builtScale, wrap ? rect.Width : float.PositiveInfinity);
        // Read after Shape, since fetching glyphs can change the atlas; an earlier reading could
        // make the fresh mesh look stale at once.
        builtAtlasVersion = f.AtlasVersion;
        Emit(mesh, rect, f);
    }

    private Font? ResolveFont() => font ?? Font.TryDefault();

    /// <summary>Reads the markup, fetches the glyphs at their screen sizes and breaks the characters into lines.</summary>
    private void Shape(Font f, float scale, float maxWidth)
    {
        RichText.Parse(text, richText, chars, Color);
        placed.Clear();
        lines.Clear();
        // Needs the parsed characters, and comes before the loop so that GetGlyph finds its glyphs
        // already prepared.
        PrepareGlyphs(f, scale);

        int lineStart = 0;
        // Index of the first character after the latest place this line may break, or -1 while
        // there is none.
        int lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < chars.Count; i++)
        {
            RichText.RichChar c = chars[i];
            int pixels = PixelSize(c, scale);
            Glyph glyph = f.GetGlyph(c.Codepoint, pixels);
            float advance = glyph.Advance / scale;
            if (c.Codepoint == '\n')
            {
                // Added before EndLine, which reads placed up to the end index; the line break
                // belongs to the line it closes.
                placed.Add(new Placed(glyph, pixels, x));
                EndLine(lineStart, i + 1, f, scale);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }

            // A space never starts a new line but hangs over the edge, and the first character of
            // a line always stays, so even a very narrow rectangle gets one character per line.
            if (x + advance > maxWidth && i > lineStart && !IsSpace(c.Codepoint))
            {
                // Without a break opportunity the word is split right here. With advances of 10
                // and a width of 50, "ab cde" overflows at "e" and breaks at index 3; "c" and "d"
                // move to 0 and 10, and "e" lands at 20.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                EndLine(lineStart, breakAt, f, scale);
                lineStart = breakAt;
                lastBreak = -1;
                x = 0f;
                // These characters were already placed on the old line, so their offsets are
                // measured again from the new line's start.
                for (int k = breakAt; k < i; k++)
                {
                    placed[k] = placed[k] with { X = x };
                    x += placed[k].Glyph.Advance / scale;
                }
            }

            placed.Add(new Placed(glyph, pixels, x));
            x += advance;
            if (IsSpace(c.Codepoint) || IsIdeograph(c.Codepoint))
            {
                lastBreak = i + 1;
            }
        }

        // Closes the last line. Text ending in a line break gets an empty line after it, and empty
        // text gets a single one.
        if (lineStart < chars.Count || chars.Count == 0 || chars[^1].Codepoint == '\n')
        {
            EndLine(lineStart, chars.Count, f, scale);
        }
    }

    /// <summary>Rasterises the missing glyphs in one pass per size, so a new text costs one atlas update.</summary>
    private void PrepareGlyphs(Font f, float scale)
    {
        sizes.Clear();
        foreach (RichText.RichChar c in chars)
        {
            int size = PixelSize(c, scale);
            if (!sizes.Contains(size))
            {
                sizes.Add(size);
            }
        }

        foreach (int size in sizes)
        {
            codepoints.Clear();
            foreach (RichText.RichChar c in chars)
            {
                if (PixelSize(c, scale) == size)
                {
                    codepoints.Add(c.Codepoint);
                }
            }

            // The span looks straight into the reused list, so the list must not change until
            // Prepare returns.
            f.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints), size);
        }
    }

    /// <summary>
    /// A size from the markup wins over the label's own. Size 24 at scale 1.25 gives 30 pixels, and
    /// the result never drops below 1.
    /// </summary>
    private int PixelSize(RichText.RichChar c, float scale) => Math.Max(1, (int)MathF.Round((c.Size > 0f ? c.Size : fontSize) * scale));

    /// <summary>
    /// Closes the characters from start up to but not including end; placed must already hold them
    /// all.
    /// </summary>
    private void EndLine(int start, int end, Font f, float scale)
    {
        float width = 0f;
        float height = 0f;
        float ascent = 0f;
        int visibleEnd = end;
        // Trailing blanks don't count towards the width, so centred and right-aligned lines are
        // aligned by what is visible. They stay in the line and still affect its height.
        while (visibleEnd > start && (chars[visibleEnd - 1].Codepoint == '\n' || IsSpace(chars[visibleEnd - 1].Codepoint)))
        {
            visibleEnd--;
        }

        for (int i = start; i < end; i++)
        {
            int pixels = placed[i].PixelSize;
            // The tallest size in the line sets height and ascent, so mixed sizes share one
            // baseline without overlapping the line above.
            height = MathF.Max(height, f.LineHeight(pixels) / scale);
            ascent = MathF.Max(ascent, f.Ascent(pixels) / scale);
            if (i < visibleEnd)
            {
                width = placed[i].X + placed[i].Glyph.Advance / scale;
            }
        }

        // No character here to take metrics from, so the label's own font size gives the line its
        // height.
        if (end == start)
        {
            int pixels = Math.Max(1, (int)MathF.Round(fontSize * scale));
            height = f.LineHeight(pixels) / scale;
            ascent = f.Ascent(pixels) / scale;
        }

        // Spacing scales the height but not the ascent, so extra space goes below the line and the
        // first line stays at the top.
        lines.Add(new Line(start, end, width, height * lineSpacing, ascent));
    }

    private void Emit(UIMesh mesh, Rect rect, Font f)
    {
        float total = 0f;
        foreach (Line line in lines)
        {
            total += line.Height;
        }

        // The alignment value packs both directions: 5 gives column 2 (right) and row 1 (middle).
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        // Divides both u and v, so it relies on the atlas being square.
        float atlasSize = f.Atlas.Width;
        foreach (Line line in lines)
        {
            float left = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float baseline = top - line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                Placed p = placed[i];
                Glyph g = p.Glyph;
                float scale = builtScale;
                float x0 = left + p.X + g.OffsetX / scale;
                // OffsetY counts down from the glyph's own ascent line. With baseline 0, ascent
                // 30, offset 8 and scale 2, the top lies at 15 - 4 = 11.
                float y0 = baseline + f.Ascent(p.PixelSize) / scale - g.OffsetY / scale;
                float x1 = x0 + g.Width / scale;
                float y1 = y0 - g.Height / scale;
                float u0 = g.AtlasX / atlasSize;
                float v0 = g.AtlasY / atlasSize;
                float u1 = (g.AtlasX + g.Width) / atlasSize;
                float v1 = (g.AtlasY + g.Height) / atlasSize;
                Color32 color = (Color32)chars[i].Color;
                mesh.AddQuad(
                    new UIVertex(new Vector3(x0, y0, 0f), color, new Vector2(u0, v0)),
                    new UIVertex(new Vector3(x1, y0, 0f), color, new Vector2(u1, v0)),
                    new UIVertex(new Vector3(x1, y1, 0f), color, new Vector2(u1, v1)),
                    new UIVertex(new Vector3(x0, y1, 0f), color, new Vector2(u0, v1)));
            }

            top -= line.Height;
        }
    }

    /// <summary>
    /// Space, tab and the full-width space; a no-break space isn't listed and so never offers a
    /// break.
    /// </summary>
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>
    /// Besides Chinese characters the ranges take in kana and full-width punctuation, so a line may
    /// break after those too. Hangul syllables lie outside them and break only at spaces.
    /// </summary>
    private static bool IsIdeograph(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FA1F);

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// X is the offset from the line's left edge in canvas units; PixelSize is kept to look up line
    /// metrics later.
    /// </summary>
    private readonly record struct Placed(Glyph Glyph, int PixelSize, float X);

    /// <summary>
    /// Start is included and End is not. Height already contains the line spacing.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Height, float Ascent);
}
