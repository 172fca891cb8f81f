/*
 * Tests points in the box's own local space, where its sides stay parallel to the axes, and gives
 * overlap tests its world form as a centre and two half-axes.
 */
using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.Physics2D;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset; it turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [DocumentField] private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            // The negated comparisons also reject NaN, which a plain "less than zero" check would
            // let through.
            if (!(value.X >= 0f) || !(value.Y >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider's size cannot be negative.");
            }

            size = value;
        }
    }

    public override bool OverlapPoint(Vector2 world) =>
        ToLocal(world, out Vector2 local) && MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Y) <= size.Y * 0.5f;

    internal override WorldShape WorldShape()
    {
        Vector2 centre = ToWorld(Vector2.Zero);
        // Subtracting the transformed centre cancels position and offset, leaving only the turned
        // and scaled half-axis.
        Vector2 right = ToWorld(new Vector2(size.X * 0.5f, 0f)) - centre;
        Vector2 up = ToWorld(new Vector2(0f, size.Y * 0.5f)) - centre;
        return new WorldShape(centre, right, up, 0f);
    }
}
