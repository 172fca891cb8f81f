/*
 * Picks the test by the kinds of the two shapes, with the mixed case always passed on as box
 * first, circle second. Shapes that just touch count as overlapping in all three tests.
 */
using System.Numerics;

namespace KZ.Engine.Physics2D;

/// <summary>Overlap tests between world shapes: circles by distance, boxes by separating axes.</summary>
internal static class Shapes
{
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float reach = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Centre, b.Centre) <= reach * reach;
        }

        if (a.IsCircle)
        {
            return BoxCircle(b, a);
        }

        return b.IsCircle ? BoxCircle(a, b) : BoxBox(a, b);
    }

    private static bool BoxCircle(in WorldShape box, in WorldShape circle)
    {
        // The box's nearest point to the circle's centre, found along each half-axis.
        Vector2 d = circle.Centre - box.Centre;
        // Each clamp moves from the centre towards the circle, but no further than the box's edge
        // on that axis.
        Vector2 nearest = box.Centre + Clamp(d, box.HalfRight) + Clamp(d, box.HalfUp);
        return Vector2.DistanceSquared(nearest, circle.Centre) <= circle.Radius * circle.Radius;
    }

    private static Vector2 Clamp(Vector2 d, Vector2 halfAxis)
    {
        float lengthSquared = halfAxis.LengthSquared();
        // A side of zero length adds nothing and would otherwise divide by zero.
        if (lengthSquared <= 0f)
        {
            return Vector2.Zero;
        }

        // As a fraction of the half-axis: with d (1, 0) and half-axis (2, 0), t is 2 / 4 = 0.5.
        float t = Math.Clamp(Vector2.Dot(d, halfAxis) / lengthSquared, -1f, 1f);
        return halfAxis * t;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Vector2 d = b.Centre - a.Centre;
        // One axis with a gap proves the boxes apart, so the tests stop at the first found.
        return !Separates(Normal(a.HalfRight), a, b, d) && !Separates(Normal(a.HalfUp), a, b, d)
            && !Separates(Normal(b.HalfRight), a, b, d) && !Separates(Normal(b.HalfUp), a, b, d);
    }

    private static Vector2 Normal(Vector2 axis)
    {
        float length = axis.Length();
        return length > 0f ? axis / length : Vector2.UnitX;
    }

    private static bool Separates(Vector2 axis, in WorldShape a, in WorldShape b, Vector2 d)
    {
        float ra = MathF.Abs(Vector2.Dot(a.HalfRight, axis)) + MathF.Abs(Vector2.Dot(a.HalfUp, axis));
        float rb = MathF.Abs(Vector2.Dot(b.HalfRight, axis)) + MathF.Abs(Vector2.Dot(b.HalfUp, axis));
        // Compares the centres' distance along the axis with both half-extents: 1 and 1 at
        // distance 2 leave no gap.
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}
