/*
 * Tests points and overlaps against the same world-space circle, so under uneven scale the shape
 * stays round instead of becoming an ellipse.
 */
using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.Physics2D;

/// <summary>A circle of <see cref="Radius"/> around the offset; it grows with the larger of its object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [DocumentField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            // Written as a negation so that NaN is refused too; zero is allowed.
            if (!(value >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A circle collider's radius cannot be negative.");
            }

            radius = value;
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        WorldShape shape = WorldShape();
        return Vector2.DistanceSquared(world, shape.Centre) <= shape.Radius * shape.Radius;
    }

    internal override WorldShape WorldShape()
    {
        Vector2 centre = ToWorld(Vector2.Zero);
        // Measures how long each local unit axis becomes in the world and keeps the longer: scales
        // of 2 and 3 with radius 0.5 give a world radius of 1.5.
        float scale = MathF.Max((ToWorld(Vector2.UnitX) - centre).Length(), (ToWorld(new Vector2(0f, 1f)) - centre).Length());
        return new WorldShape(centre, Vector2.Zero, Vector2.Zero, radius * scale);
    }
}
