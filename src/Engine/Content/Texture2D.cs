namespace KZ.Engine.Content;

/// <summary>
/// A texture whose pixels live in memory, rows bottom to top. <see cref="Apply"/> marks the pixels as changed,
/// so the window player uploads them again before the next draw.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows by one each time the pixels were applied; the window player compares it with its upload.</summary>
    public int Revision { get; private set; }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>The pixel array itself, for code that reads many pixels without a copy.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 color) => pixels[y * Width + x] = color;

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' holds {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        }

        colors.CopyTo(pixels, 0);
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public void Apply() => Revision++;

    /// <summary>The pixel array itself, for engine code that writes many pixels in place (the glyph atlas).</summary>
    internal Color32[] PixelBuffer => pixels;
}
