using System.Text;

namespace KZ.Tools.DialogArt;

/// <summary>
/// The dialogs' sprites and where they sit in the one atlas picture: the framed panel with its title band,
/// the confirm and cancel buttons, the round close button, the toast's pill and the busy indicator's dots.
/// </summary>
internal static class DialogSprites
{
    /// <summary>Where the atlas lives under the package's Resources folder, and the names templates use.</summary>
    public const string Folder = "UI/Dialogs";
    public const string Name = "dialogs";

    public const int Width = 256;
    public const int Height = 256;

    private static readonly double Root3Half = Math.Sqrt(3) / 2;

    private static readonly Rgba Outline = Rgba.Hex("#3a2a10");
    private static readonly Rgba GoldLight = Rgba.Hex("#f6dc96");
    private static readonly Rgba GoldDark = Rgba.Hex("#b98a3c");
    private static readonly Rgba White = Rgba.Hex("#ffffff");

    public static IReadOnlyList<(Cell Cell, Action<Raster, Cell> Draw)> All { get; } =
    [
        (new Cell("panel", 0, 0, 128, 160, Left: 28, Bottom: 28, Right: 28, Top: 86), Panel),
        (new Cell("btn_green", 132, 0, 96, 80, Left: 30, Bottom: 36, Right: 30, Top: 36),
            (raster, cell) => Button(raster, cell, Rgba.Hex("#16502a"), Rgba.Hex("#22823c"), Rgba.Hex("#8fe37e"), Rgba.Hex("#3aa84f"))),
        (new Cell("btn_blue", 132, 84, 96, 80, Left: 30, Bottom: 36, Right: 30, Top: 36),
            (raster, cell) => Button(raster, cell, Rgba.Hex("#1b3566"), Rgba.Hex("#2d58a8"), Rgba.Hex("#8ab8ff"), Rgba.Hex("#3f70d6"))),
        (new Cell("spinner", 0, 164, 88, 88), Spinner),
        (new Cell("btn_close", 92, 164, 64, 64), Close),
        (new Cell("toast", 160, 164, 64, 64, Left: 28, Bottom: 28, Right: 28, Top: 28), Toast),
    ];

    public static Raster Draw()
    {
        var raster = new Raster(Width, Height);
        foreach ((Cell cell, Action<Raster, Cell> draw) in All)
        {
            draw(raster, cell);
        }

        return raster;
    }

    /// <summary>The atlas document: rectangles from the picture's top-left corner, borders as left, bottom, right, top.</summary>
    public static string AtlasDocument()
    {
        var text = new StringBuilder();
        text.Append("{\n  \"texture\": \"").Append(Folder).Append('/').Append(Name).Append("\",\n  \"sprites\": [\n");
        for (int i = 0; i < All.Count; i++)
        {
            Cell c = All[i].Cell;
            text.Append("    {\"name\": \"").Append(c.Name).Append("\", \"rect\": [")
                .Append(c.X).Append(", ").Append(c.Y).Append(", ").Append(c.Width).Append(", ").Append(c.Height).Append(']');
            if (c.Left + c.Bottom + c.Right + c.Top > 0)
            {
                text.Append(", \"border\": [").Append(c.Left).Append(", ").Append(c.Bottom).Append(", ").Append(c.Right).Append(", ").Append(c.Top).Append(']');
            }

            text.Append(i + 1 < All.Count ? "},\n" : "}\n");
        }

        return text.Append("  ]\n}\n").ToString();
    }

    private static Func<double, double, Rgba> Vertical(Rgba top, Rgba bottom, double y0, double y1) =>
        (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    /// <summary>A gold frame round a deep blue body, with a lighter title band closed by a gold rule.</summary>
    private static void Panel(Raster raster, Cell cell)
    {
        double w = cell.Width, h = cell.Height;
        const double band = 72;
        raster.Paint(cell, Shapes.RoundedRect(0.5, 0.5, w - 0.5, h - 0.5, 22), Outline, edge: Outline);
        raster.Paint(cell, Shapes.RoundedRect(1.5, 1.5, w - 1.5, h - 1.5, 21), Vertical(GoldLight, GoldDark, 0, h));
        Shape inner = Shapes.RoundedRect(5, 5, w - 5, h - 5, 18);
        raster.Paint(cell, inner, Rgba.Hex("#223056"));
        raster.Paint(cell, Shapes.Rows(inner, 0, band), Vertical(Rgba.Hex("#3d5894"), Rgba.Hex("#2b3e6e"), 5, band));
        raster.Paint(cell, Shapes.Rows(inner, 0, 7), White.WithAlpha(0.18));
        raster.Paint(cell, Shapes.Rows(inner, band + 3, band + 9), Vertical(Rgba.Hex("#000000").WithAlpha(0.28), Rgba.Hex("#000000").WithAlpha(0), band + 3, band + 9));
        raster.Paint(cell, Shapes.RoundedRect(12, band, w - 12, band + 3, 1.5), Rgba.Hex("#e3c273"));
    }

    /// <summary>A raised button: dark outline, a darker lip below the face, a face shaded top to bottom and a soft gloss.</summary>
    private static void Button(Raster raster, Cell cell, Rgba outline, Rgba lip, Rgba faceTop, Rgba faceBottom)
    {
        double w = cell.Width, h = cell.Height;
        raster.Paint(cell, Shapes.RoundedRect(0.5, 0.5, w - 0.5, h - 0.5, 20), outline, edge: outline);
        raster.Paint(cell, Shapes.RoundedRect(2, 6, w - 2, h - 2, 18), lip);
        raster.Paint(cell, Shapes.RoundedRect(2, 2, w - 2, h - 8, 18), Vertical(faceTop, faceBottom, 2, h - 8));
        raster.Paint(cell, Shapes.RoundedRect(7, 5, w - 7, 36, 14), Vertical(White.WithAlpha(0.38), White.WithAlpha(0.04), 5, 36));
    }

    /// <summary>A red disc in a gold ring with a white cross.</summary>
    private static void Close(Raster raster, Cell cell)
    {
        double c = cell.Width / 2.0;
        raster.Paint(cell, Shapes.Circle(c, c, c - 1.5), Outline, edge: Outline);
        raster.Paint(cell, Shapes.Circle(c, c, c - 3), Vertical(GoldLight, GoldDark, 3, cell.Height - 3));
        raster.Paint(cell, Shapes.Circle(c, c, c - 7), Vertical(Rgba.Hex("#f37b64"), Rgba.Hex("#c23a2c"), 7, cell.Height - 7));
        raster.Paint(cell, Shapes.Circle(c, c - 9, 13), White.WithAlpha(0.14));
        const double arm = 9, thickness = 3.4;
        Shape Cross(double dy) => Shapes.Union(
            Shapes.Capsule(c - arm, c - arm + dy, c + arm, c + arm + dy, thickness),
            Shapes.Capsule(c + arm, c - arm + dy, c - arm, c + arm + dy, thickness));
        raster.Paint(cell, Cross(1.5), Rgba.Hex("#5a1208").WithAlpha(0.45));
        raster.Paint(cell, Cross(0), White);
    }

    /// <summary>A dark, nearly opaque pill with a faint light rim.</summary>
    private static void Toast(Raster raster, Cell cell)
    {
        double w = cell.Width, h = cell.Height;
        Rgba fill = Rgba.Hex("#0e121c");
        raster.Paint(cell, Shapes.RoundedRect(0.5, 0.5, w - 0.5, h - 0.5, 28), White.WithAlpha(0.22), edge: fill);
        raster.Paint(cell, Shapes.RoundedRect(2, 2, w - 2, h - 2, 26.5), fill.WithAlpha(0.86));
    }

    /// <summary>Twelve dots round a circle, largest and brightest at the top, fading counter-clockwise.</summary>
    private static void Spinner(Raster raster, Cell cell)
    {
        // Sines and cosines of multiples of 30 degrees, exact up to one square root.
        double[] sin = [0, 0.5, Root3Half, 1, Root3Half, 0.5, 0, -0.5, -Root3Half, -1, -Root3Half, -0.5];
        double c = cell.Width / 2.0;
        const double radius = 32;
        Rgba dot = Rgba.Hex("#ffe08a");
        for (int i = 0; i < 12; i++)
        {
            // Dot i lies i steps of 30 degrees counter-clockwise from the top (screen y grows downwards).
            int k = (12 - i) % 12;
            double x = c + sin[k] * radius;
            double y = c - sin[(k + 3) % 12] * radius;
            raster.Paint(cell, Shapes.Circle(x, y, 7.5 - i * 0.3), dot.WithAlpha(1 - i * 0.07), edge: i == 0 ? dot : null);
        }
    }
}
