using KZ.Engine;
using KZ.Engine.Content;

namespace KZ.Tools.DialogArt;

/// <summary>
/// A picture being painted: premultiplied colour per pixel, top-left origin. Shapes are painted over what is
/// there with their edges smoothed over one pixel.
/// </summary>
internal sealed class Raster
{
    private readonly double[] r, g, b, a;
    private readonly Rgba[] bleed;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        r = new double[width * height];
        g = new double[width * height];
        b = new double[width * height];
        a = new double[width * height];
        bleed = new Rgba[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Paints <paramref name="shape"/> inside the cell with the colour <paramref name="paint"/> gives at each
    /// pixel centre. The cell's fully transparent pixels take <paramref name="edge"/> as their colour, so that
    /// filtering at a sprite's border blends towards its own colour instead of black.
    /// </summary>
    public void Paint(Cell cell, Shape shape, Func<double, double, Rgba> paint, Rgba? edge = null)
    {
        for (int y = cell.Y; y < cell.Y + cell.Height; y++)
        {
            for (int x = cell.X; x < cell.X + cell.Width; x++)
            {
                double px = x - cell.X + 0.5, py = y - cell.Y + 0.5;
                double coverage = Math.Clamp(0.5 - shape(px, py), 0, 1);
                int i = y * Width + x;
                if (edge is Rgba e)
                {
                    bleed[i] = e;
                }

                if (coverage <= 0)
                {
                    continue;
                }

                Rgba c = paint(px, py);
                double alpha = c.A * coverage;
                r[i] = c.R * alpha + r[i] * (1 - alpha);
                g[i] = c.G * alpha + g[i] * (1 - alpha);
                b[i] = c.B * alpha + b[i] * (1 - alpha);
                a[i] = alpha + a[i] * (1 - alpha);
            }
        }
    }

    public void Paint(Cell cell, Shape shape, Rgba colour, Rgba? edge = null) => Paint(cell, shape, (_, _) => colour, edge);

    /// <summary>The picture as a texture (rows bottom to top), with straight alpha rounded to bytes.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                Rgba straight = a[i] > 0 ? new Rgba(r[i] / a[i], g[i] / a[i], b[i] / a[i], a[i]) : bleed[i].WithAlpha(0);
                pixels[(Height - 1 - y) * Width + x] = new Color32(Byte(straight.R), Byte(straight.G), Byte(straight.B), Byte(straight.A));
            }
        }

        texture.SetPixels32(pixels);
        return texture;
    }

    private static byte Byte(double channel) => (byte)Math.Round(Math.Clamp(channel, 0, 1) * 255, MidpointRounding.AwayFromZero);
}
