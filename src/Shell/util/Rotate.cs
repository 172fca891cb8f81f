using System.Numerics;
using KZ.Engine;

/// <summary>Spins its object about the vertical axis at a steady 100 degrees per second.</summary>
public sealed class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The object's world Euler angles in degrees: about x, then y, then z as yaw, pitch and roll.</summary>
    public Vector3 angle;

    protected override void OnCreate() => angle = ToEulerDegrees(Transform.Rotation);

    protected override void OnUpdate()
    {
        angle.Y += DegreesPerSecond * Time.DeltaTime;
        Transform.Rotation = FromEulerDegrees(angle);
    }

    /// <summary>Rotation by z first, then x, then y: y is the yaw, x the pitch, z the roll.</summary>
    internal static Quaternion FromEulerDegrees(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(
            MathUtils.DegToRad(degrees.Y),
            MathUtils.DegToRad(degrees.X),
            MathUtils.DegToRad(degrees.Z));

    /// <summary>The inverse of <see cref="FromEulerDegrees"/>, each angle in [0, 360).</summary>
    internal static Vector3 ToEulerDegrees(Quaternion q)
    {
        float sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(
            MathUtils.RadToDeg(MathUtils.Constrain2Pi(pitch)),
            MathUtils.RadToDeg(MathUtils.Constrain2Pi(yaw)),
            MathUtils.RadToDeg(MathUtils.Constrain2Pi(roll)));
    }
}
