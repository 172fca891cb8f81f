namespace KZ.Tools.DialogArt;

/// <summary>
/// A shape as a signed distance (negative inside) in pixels, measured from the top-left corner of the
/// picture, y down. Only arithmetic and square roots are used, so every machine draws the same bytes.
/// </summary>
internal delegate double Shape(double x, double y);

internal static class Shapes
{
    public static Shape RoundedRect(double left, double top, double right, double bottom, double radius)
    {
        double cx = (left + right) / 2, cy = (top + bottom) / 2;
        double hx = (right - left) / 2 - radius, hy = (bottom - top) / 2 - radius;
        return (x, y) =>
        {
            double qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
            double outside = Length(Math.Max(qx, 0), Math.Max(qy, 0));
            return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
        };
    }

    public static Shape Circle(double cx, double cy, double radius) => (x, y) => Length(x - cx, y - cy) - radius;

    /// <summary>A line from a to b with round ends.</summary>
    public static Shape Capsule(double ax, double ay, double bx, double by, double radius)
    {
        double dx = bx - ax, dy = by - ay, lengthSquared = dx * dx + dy * dy;
        return (x, y) =>
        {
            double t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / lengthSquared, 0, 1);
            return Length(x - ax - dx * t, y - ay - dy * t) - radius;
        };
    }

    /// <summary>The part of <paramref name="shape"/> between two rows (for a band of a panel).</summary>
    public static Shape Rows(Shape shape, double top, double bottom) => (x, y) => Math.Max(shape(x, y), Math.Max(top - y, y - bottom));

    public static Shape Union(Shape a, Shape b) => (x, y) => Math.Min(a(x, y), b(x, y));

    private static double Length(double x, double y) => Math.Sqrt(x * x + y * y);
}
