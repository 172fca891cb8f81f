using System.Numerics;
using KZ.Engine;

/// <summary>Angle conversion and normalisation, random draws, 2D rotation and quadratic Bézier points, in float.</summary>
public static class MathUtils
{
    public static readonly float PI = 3.1415927f;
    public static readonly float TwoPI = 6.2831855f;
    public static readonly float DEG_TO_RAD = PI / 180f;
    public static readonly float RAD_TO_DEG = 180f / PI;

    /// <summary>The current run's generator behind the random draws, meant for its main thread.</summary>
    public static System.Random random => RunServices.Current.Get<RandomSource>().Generator;

    public static float RadToDeg(float rad) => RAD_TO_DEG * rad;

    public static float DegToRad(float deg) => DEG_TO_RAD * deg;

    /// <summary>Wraps once each way towards [-π, π); angles further out stay out of range.</summary>
    public static float ConstrainPI(float angle)
    {
        if (angle < -PI)
        {
            angle += 2f * PI;
        }

        if (angle >= PI)
        {
            angle -= 2f * PI;
        }

        return angle;
    }

    /// <summary>Brings any angle into [0, 2π).</summary>
    public static float Constrain2Pi(float angle)
    {
        if (angle < 0f)
        {
            angle += TwoPI * (MathF.Truncate(-angle / TwoPI) + 1f);
        }

        if (angle >= TwoPI)
        {
            angle -= TwoPI * MathF.Truncate(angle / TwoPI);
        }

        return angle;
    }

    public static float ParseAngleToRadians(float angle) => ConstrainPI(DegToRad(angle));

    /// <summary>The direction of (disX, disY) in degrees: 0 to 360 off the axes, ±90 on the vertical axis.</summary>
    public static float GetAngleVector2(float disY, float disX)
    {
        if (disX == 0f)
        {
            return disY > 0f ? 90f : -90f;
        }

        float a = RadToDeg((float)Math.Atan(Math.Abs(disY / disX)));
        if (disY >= 0f && disX > 0f)
        {
            return a;
        }

        if (disY >= 0f && disX < 0f)
        {
            return 180f - a;
        }

        if (disY < 0f && disX < 0f)
        {
            return a + 180f;
        }

        if (disY < 0f && disX > 0f)
        {
            return 360f - a;
        }

        return a;
    }

    /// <summary>The counter-clockwise angle from the first direction to the second, in [0, 2π).</summary>
    public static float AngleFromTo(float x1, float y1, float x2, float y2) =>
        Constrain2Pi((float)(Math.Atan2(y2, x2) - Math.Atan2(y1, x1)));

    public static float AngleFromTo(Vector2 a, Vector2 b) => AngleFromTo(a.X, a.Y, b.X, b.Y);

    /// <summary>The unsigned angle between two directions.</summary>
    public static float AngleBetween(float x1, float y1, float x2, float y2) =>
        MathF.Abs(ConstrainPI(AngleFromTo(x1, y1, x2, y2)));

    public static float AngleFromToInAbsPi(Vector2 a, Vector2 b) =>
        MathF.Abs(ConstrainPI(MathF.Atan2(b.Y, b.X) - MathF.Atan2(a.Y, a.X)));

    public static bool RandomBool(float rate) => random.NextDouble() < rate;

    public static bool RandomBool() => RandomBool(0.5f);

    public static float Random(float max) => (float)random.NextDouble() * max;

    public static float Random(float min, float max) => (max - min) * (float)random.NextDouble() + min;

    /// <summary>A draw in [min, max), computed in float and truncated.</summary>
    public static int Random(int min, int max) => (int)((float)(max - min) * (float)random.NextDouble() + (float)min);

    /// <summary>A draw in [0, max), computed in double and truncated.</summary>
    public static int Random(int max) => (int)(random.NextDouble() * max);

    /// <summary>Rotates counter-clockwise by <paramref name="rotation"/> radians.</summary>
    public static Vector2 Rotate(Vector2 v, float rotation)
    {
        Rotate(v.X, v.Y, rotation, out float x2, out float y2);
        return new Vector2(x2, y2);
    }

    /// <summary>Rotates (x, y) counter-clockwise by <paramref name="rotation"/> radians.</summary>
    public static void Rotate(float x, float y, float rotation, out float x2, out float y2)
    {
        float cos = MathF.Cos(rotation);
        float sin = MathF.Sin(rotation);
        x2 = x * cos - y * sin;
        y2 = y * cos + x * sin;
    }

    /// <summary>The quadratic Bézier point at t (not clamped), evaluated as nested linear steps.</summary>
    public static Vector2 Bezier(Vector2 p00, Vector2 p10, Vector2 p20, float t) =>
        new(Bezier(p00.X, p10.X, p20.X, t), Bezier(p00.Y, p10.Y, p20.Y, t));

    public static Vector3 Bezier(Vector3 p00, Vector3 p10, Vector3 p20, float t) =>
        new(Bezier(p00.X, p10.X, p20.X, t), Bezier(p00.Y, p10.Y, p20.Y, t), Bezier(p00.Z, p10.Z, p20.Z, t));

    private static float Bezier(float p00, float p10, float p20, float t)
    {
        float u = 1f - t;
        return u * (u * p00 + t * p10) + t * (u * p10 + t * p20);
    }

    // System.Random is not safe across threads, and two runs may step on two threads: each run draws from its own.
    private sealed class RandomSource
    {
        public readonly System.Random Generator = new(Environment.TickCount);
    }
}
