/*
 * Compares a point with a rectangle's four sides, X and Y being the low corner; the two tests
 * differ only in counting the border.
 */
using System.Numerics;
using KZ.Engine;

namespace QuorinHot;

/// <summary>Point-in-rectangle tests on the engine's float rectangles.</summary>
public static class RectExtension
{
    public static bool ContainsIncludeEdge(this Rect rect, Vector2 p) =>
        rect.X <= p.X && p.X <= rect.X + rect.Width && rect.Y <= p.Y && p.Y <= rect.Y + rect.Height;

    /// <summary>
    /// A rectangle of zero width or height contains no point here.
    /// </summary>
    public static bool ContainsExcludeEdge(this Rect rect, Vector2 p) =>
        rect.X < p.X && p.X < rect.X + rect.Width && rect.Y < p.Y && p.Y < rect.Y + rect.Height;
}
