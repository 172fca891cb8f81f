/*
 * Holds the colour value that painting code passes around, with parsing from hex text and
 * blending.
 */
namespace KZ.Tools.DialogArt;

/// <summary>A straight (not premultiplied) colour with channels in 0..1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        if (hex.Length is not (7 or 9) || hex[0] != '#')
        {
            throw new ArgumentException($"'{hex}' is not a #rrggbb or #rrggbbaa colour.", nameof(hex));
        }

        // Reads two hex digits at the given index: in "#ff8000", Channel(3) reads "80", 128 / 255,
        // about 0.502.
        double Channel(int at) => Convert.ToInt32(hex.Substring(at, 2), 16) / 255.0;
        return new Rgba(Channel(1), Channel(3), Channel(5), hex.Length == 9 ? Channel(7) : 1);
    }

    public Rgba WithAlpha(double alpha) => this with { A = alpha };

    /// <summary>
    /// Moves alpha like the colours; t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
