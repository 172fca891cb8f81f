/*
 * A software canvas that the painters fill call by call and then export as PNG. Circle, Arc,
 * RoundRect and Polygon each hand an inside test to Shape, which counts sample hits, while
 * gradients, glows, ridges and text work out their own strength per pixel. All of them end in
 * Blend, the one place that changes pixels, so the order of calls decides what lies on top.
 * Coordinates are pixels from the top left, except that Glow, Ridge and gradient stops take
 * fractions.
 */
using System.Numerics;
using System.Text;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Fonts;

namespace KZ.Tools.ArtGen;

/// <summary>
/// A picture being painted: straight-alpha colours in 0..1, rows from the top, every shape blended over what
/// is there with coverage sampled on a fixed 4×4 grid, so the same calls always give the same pixels.
/// </summary>
public sealed class Picture
{
    /// <summary>
    /// Samples per side of a pixel, so 16 tests each and coverage in steps of 1/16.
    /// </summary>
    private const int Samples = 4;
    /// <summary>
    /// Row by row, with (x, y) at y * Width + x. A new array is all zeros, so a picture starts
    /// fully transparent.
    /// </summary>
    private readonly Vector4[] pixels;

    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits: 0xF6D27A gives about (0.965, 0.824, 0.478).
    /// </summary>
    public static Vector4 Rgb(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Top to bottom through the stops (position 0..1, colour), covering the whole picture.</summary>
    public void VerticalGradient(params (float At, Vector4 Color)[] stops)
    {
        for (int y = 0; y < Height; y++)
        {
            // Taken at the middle of the row. The colour is blended, not stored, so translucent
            // stops let earlier painting show.
            Vector4 color = Sample(stops, (y + 0.5f) / Height);
            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, color, 1f);
            }
        }
    }

    /// <summary>A glow around a centre (fractions of the picture) fading out at <paramref name="radius"/> (fraction of the width).</summary>
    public void Glow(float cx, float cy, float radius, Vector4 color)
    {
        float px = cx * Width;
        float py = cy * Height;
        // Scaled by the width on both axes, so the glow is round even on a wide picture.
        float r = radius * Width;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - px) * (x + 0.5f - px)) + ((y + 0.5f - py) * (y + 0.5f - py))) / r;
                if (d < 1f)
                {
                    // Squaring makes the fade gentle at the rim: halfway out the strength is a
                    // quarter.
                    float k = 1f - d;
                    Blend(x, y, color, k * k);
                }
            }
        }
    }

    /// <summary>Fills below a ridge line: <paramref name="ridge"/> gives, for x in 0..1, the ridge's height as a fraction from the top.</summary>
    public void Ridge(Func<float, float> ridge, Vector4 top, Vector4 bottom)
    {
        for (int x = 0; x < Width; x++)
        {
            float edge = ridge((x + 0.5f) / Width) * Height;
            // Starts just above the edge, where cover is still 0. For an edge at 100.3, row 99
            // gets 0, row 100 gets 0.7 and row 101 gets 1, which smooths the line.
            for (int y = Math.Max(0, (int)edge - 1); y < Height; y++)
            {
                float cover = Math.Clamp(y + 1 - edge, 0f, 1f);
                // The shading runs from the ridge to the bottom of the picture. The floor of 1
                // avoids dividing by zero or less when the ridge lies at or below the bottom.
                float t = (y - edge) / Math.Max(1f, Height - edge);
                Blend(x, y, Vector4.Lerp(top, bottom, Math.Clamp(t, 0f, 1f)), cover);
            }
        }
    }

    public void Circle(float cx, float cy, float radius, Vector4 color) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, color,
            (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius);

    /// <summary>A ring between two radii, drawn only between two angles (radians, clockwise from the top).</summary>
    public void Arc(float cx, float cy, float inner, float outer, float from, float to, Vector4 color) =>
        Shape(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
        {
            float d2 = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
            if (d2 < inner * inner || d2 > outer * outer)
            {
                return false;
            }

            // The swapped arguments put 0 at the top and π/2 at the right. Left-hand points come
            // out negative, and the next line lifts them into the range up to 2π, so from and to
            // are compared on that scale.
            float angle = MathF.Atan2(x - cx, cy - y);
            angle = angle < 0 ? angle + (2 * MathF.PI) : angle;
            return angle >= from && angle <= to;
        });

    /// <summary>
    /// Takes the four edges, not a width and a height.
    /// </summary>
    public void RoundRect(float left, float top, float right, float bottom, float radius, Vector4 color) =>
        Shape(left, top, right, bottom, color, (x, y) =>
        {
            // How far the point lies outside the rectangle shrunk by the radius; both are 0 in the
            // middle. With radius 18 at a corner (0, 0), the point (5, 5) gives 13 and 13, and 338
            // > 324 puts it outside.
            float dx = Math.Max(Math.Max(left + radius - x, x - (right - radius)), 0f);
            float dy = Math.Max(Math.Max(top + radius - y, y - (bottom - radius)), 0f);
            return x >= left && x <= right && y >= top && y <= bottom && (dx * dx) + (dy * dy) <= radius * radius;
        });

    /// <summary>A convex polygon given clockwise or anticlockwise.</summary>
    public void Polygon(Vector4 color, params Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 p in points)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        Shape(minX, minY, maxX, maxY, color, (x, y) =>
        {
            int sign = 0;
            for (int i = 0; i < points.Length; i++)
            {
                Vector2 a = points[i];
                Vector2 b = points[(i + 1) % points.Length];
                // The sign tells on which side of the edge the point lies. Signs are compared only
                // with each other, so either winding works, and 0, a point on the edge's line,
                // counts for both sides.
                float cross = ((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X));
                int s = Math.Sign(cross);
                if (s != 0 && sign != 0 && s != sign)
                {
                    return false;
                }

                sign = s == 0 ? sign : s;
            }

            return true;
        });
    }

    /// <summary>
    /// Text in the engine's font, its top-left corner at (x, y), shaded from <paramref name="top"/> to
    /// <paramref name="bottom"/> over the line; returns the width drawn.
    /// </summary>
    public float Text(Font font, string text, int pixelSize, float x, float y, Vector4 top, Vector4 bottom)
    {
        // Keep this ahead of the atlas read: the loop uses that one atlas for the whole text.
        font.Prepare(text, pixelSize);
        Texture2D atlas = font.Atlas;
        float lineHeight = font.LineHeight(pixelSize);
        float pen = x;
        // Runes are whole code points, so a character stored as a surrogate pair gives one glyph,
        // not two.
        foreach (Rune rune in text.EnumerateRunes())
        {
            Glyph glyph = font.GetGlyph(rune.Value, pixelSize);
            for (int row = 0; row < glyph.Height; row++)
            {
                int ty = (int)y + glyph.OffsetY + row;
                Vector4 color = Vector4.Lerp(top, bottom, Math.Clamp((ty - y) / lineHeight, 0f, 1f));
                for (int col = 0; col < glyph.Width; col++)
                {
                    int tx = (int)pen + glyph.OffsetX + col;
                    // AtlasY counts from the top while this lookup counts rows from the bottom,
                    // hence the flip. Only alpha is used; the colour comes from the shading.
                    byte alpha = atlas.GetPixel(glyph.AtlasX + col, atlas.Height - 1 - (glyph.AtlasY + row)).A;
                    // Blend does not check bounds, and a column past the right edge would land in
                    // the next row.
                    if (alpha > 0 && tx >= 0 && ty >= 0 && tx < Width && ty < Height)
                    {
                        Blend(tx, ty, color, alpha / 255f);
                    }
                }
            }

            // The pen keeps its fraction and is cut to whole pixels only for drawing, so rounding
            // does not add up along the line.
            pen += glyph.Advance;
        }

        return pen - x;
    }

    /// <summary>
    /// Adds the same advances as Text, so the two widths agree; empty text gives 0.
    /// </summary>
    public static float MeasureText(Font font, string text, int pixelSize)
    {
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            width += font.GetGlyph(rune.Value, pixelSize).Advance;
        }

        return width;
    }

    public byte[] ToPng()
    {
        var texture = new Texture2D(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Vector4 c = pixels[(y * Width) + x];
                // Rows are flipped because the texture counts them from the bottom.
                texture.SetPixel(x, Height - 1 - y, new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
            }
        }

        return Png.Encode(texture);
    }

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    /// <summary>
    /// Needs at least one stop, in rising order; outside them the end colours hold. With stops at
    /// 0, 0.6 and 1, t = 0.3 gives k = 0.5 between the first two.
    /// </summary>
    private static Vector4 Sample((float At, Vector4 Color)[] stops, float t)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Color;
        }

        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                float k = (t - stops[i - 1].At) / (stops[i].At - stops[i - 1].At);
                return Vector4.Lerp(stops[i - 1].Color, stops[i].Color, k);
            }
        }

        return stops[^1].Color;
    }

    private void Shape(float left, float top, float right, float bottom, Vector4 color, Func<float, float, bool> inside)
    {
        // The box is cut to the picture, so shapes partly or wholly outside it need no care from
        // callers.
        int x0 = Math.Max(0, (int)MathF.Floor(left));
        int y0 = Math.Max(0, (int)MathF.Floor(top));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        hits += inside(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples)) ? 1 : 0;
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Samples * Samples));
                }
            }
        }
    }

    // Straight-alpha "over": the picture keeps transparent parts transparent, so panels can sit on anything.
    private void Blend(int x, int y, Vector4 color, float cover)
    {
        ref Vector4 dst = ref pixels[(y * Width) + x];
        float a = color.W * cover;
        // Two half-covered opaque layers give 0.5 + 0.5 × 0.5 = 0.75, not 1.
        float outA = a + (dst.W * (1f - a));
        if (outA <= 0f)
        {
            dst = Vector4.Zero;
            return;
        }

        // Dividing by the new alpha returns to straight colour; over an empty pixel the result is
        // exactly the painted colour. The early return above keeps this from dividing by 0.
        Vector3 rgb = ((new Vector3(color.X, color.Y, color.Z) * a) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a))) / outA;
        dst = new Vector4(rgb, outA);
    }
}
