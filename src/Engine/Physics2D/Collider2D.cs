using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.Physics2D;

/// <summary>
/// A 2D shape on an object, in its local space (x right, y up) under the object's transform: the pointer hits
/// it, and as a trigger, or touching one, it raises trigger messages when a body moves it into or out of another.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [DocumentField] private Vector2 offset;
    [DocumentField] private bool isTrigger;

    public Vector2 Offset
    {
        get => offset;
        set => offset = value;
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The topmost enabled collider under a screen pixel (origin top left) through the cameras, or null.</summary>
    public static Collider2D? FromScreenPoint(Vector2 screen) => ColliderWorld.Current.Hit(screen);

    /// <summary>Set each time the collider is switched on; orders pairs and ties.</summary>
    internal long Sequence { get; set; }

    /// <summary>Whether the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>Whether this shape and the other overlap.</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Shapes.Overlap(WorldShape(), other.WorldShape());
    }

    /// <summary>The shape in world space: a circle, or a box with its axes.</summary>
    internal abstract WorldShape WorldShape();

    protected override void OnEnable() => ColliderWorld.Current.Add(this);

    protected override void OnDisable() => ColliderWorld.Current.Remove(this);

    /// <summary>A local point of the shape (offset applied) in world space.</summary>
    protected Vector2 ToWorld(Vector2 local)
    {
        Vector3 p = Vector3.Transform(new Vector3(local + offset, 0f), Transform.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A world point in the shape's local space (offset removed); false when the transform is flat.</summary>
    protected bool ToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 inverse))
        {
            local = default;
            return false;
        }

        Vector3 p = Vector3.Transform(new Vector3(world, 0f), inverse);
        local = new Vector2(p.X, p.Y) - offset;
        return true;
    }
}
