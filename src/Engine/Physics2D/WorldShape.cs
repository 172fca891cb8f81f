using System.Numerics;

namespace KZ.Engine.Physics2D;

/// <summary>
/// A collider in world space: a circle (<see cref="Radius"/> above zero, no axes) or a box given by its centre and
/// its two half-axes, which may be turned and of any length.
/// </summary>
internal readonly record struct WorldShape(Vector2 Centre, Vector2 HalfRight, Vector2 HalfUp, float Radius)
{
    public bool IsCircle => HalfRight == Vector2.Zero && HalfUp == Vector2.Zero;
}
