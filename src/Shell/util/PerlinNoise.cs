using System.Numerics;

/// <summary>
/// Table-free 2D simplex noise: a permutation polynomial mod 289 stands in for the permutation table and gradients
/// lie on a ring, so there is no state and any thread may call it.
/// </summary>
public static class PerlinNoise
{
    public const float NOISE_SIMPLEX = 289.0f;
    public const float TerrianFading = 0.1f;
    public const float minY = 0.0f;
    public const float maxY = 0.36f;

    // (3 - sqrt 3) / 6, (sqrt 3 - 1) / 2, -1 + 2 * Cx, 1 / 41.
    private const float Cx = 0.21132487f;
    private const float Cy = 0.36602542f;
    private const float Cz = -0.57735026f;
    private const float Cw = 0.024390243f;

    /// <summary>Noise in roughly -1..1; 0 at every lattice corner, the origin included.</summary>
    public static float snoise(Vector2 v)
    {
        // The skewed cell and the first corner.
        Vector2 i = Floor(Add(v, (v.X + v.Y) * Cy));
        float unskew = (i.X + i.Y) * Cx;
        var x0 = new Vector2(v.X - i.X + unskew, v.Y - i.Y + unskew);

        // The middle corner depends on which triangle of the cell holds the point.
        Vector2 i1 = x0.X > x0.Y ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        var x12 = new Vector4(x0.X + Cx - i1.X, x0.Y + Cx - i1.Y, x0.X + Cz, x0.Y + Cz);

        i = mod289(i);
        Vector3 p = permute(Add(Add(permute(Add(new Vector3(0f, i1.Y, 1f), i.Y)), i.X), new Vector3(0f, i1.X, 1f)));

        Vector2 x12xy = XY(x12);
        Vector2 x12zw = ZW(x12);
        Vector3 m = Max(Sub(0.5f, new Vector3(Dot(x0, x0), Dot(x12xy, x12xy), Dot(x12zw, x12zw))), 0f);
        m = Mul(m, m);
        m = Mul(m, m);

        // 41 gradients spread over a rhombus, mapped onto a ring.
        Vector3 x = Add(Mul(Frac(Mul(p, Cw)), 2f), -1f);
        Vector3 h = Add(ABS(x), -0.5f);
        Vector3 a0 = Sub(x, Floor(Add(x, 0.5f)));

        // Normalises the gradients implicitly by scaling m.
        m = Mul(m, Sub(1.7928429f, Mul(Add(Mul(a0, a0), Mul(h, h)), 0.85373473f)));

        var g = new Vector3(
            a0.X * x0.X + h.X * x0.Y,
            a0.Y * x12.X + h.Y * x12.Y,
            a0.Z * x12.Z + h.Z * x12.W);
        return 130f * (m.X * g.X + m.Y * g.Y + m.Z * g.Z);
    }

    public static float Noise(float x, float y) => snoise(new Vector2(x, y));

    /// <summary>The noise moved into [0, 1].</summary>
    public static float Get(float x, float y) => Math.Clamp(snoise(new Vector2(x, y)) * 0.5f + 0.5f, 0f, 1f);

    /// <summary>The terrain is flat.</summary>
    public static float GetTerrianY(float x, float z) => 0f;

    public static float mod289(float x) => x - MathF.Floor(x / NOISE_SIMPLEX) * NOISE_SIMPLEX;

    public static Vector2 mod289(Vector2 x) => new(mod289(x.X), mod289(x.Y));

    public static Vector3 mod289(Vector3 x) => new(mod289(x.X), mod289(x.Y), mod289(x.Z));

    public static float permute(float x) => mod289(34f * x * x + x);

    public static Vector3 permute(Vector3 x) => new(permute(x.X), permute(x.Y), permute(x.Z));

    public static Vector2 ToV2(float s) => new(s, s);

    public static Vector2 ToV2Dot(Vector2 v, float s)
    {
        float d = v.X * s + v.Y * s;
        return new Vector2(d, d);
    }

    public static Vector2 Floor(Vector2 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y));

    public static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    public static Vector2 XY(Vector4 v) => new(v.X, v.Y);

    public static Vector2 XZ(Vector4 v) => new(v.X, v.Z);

    public static Vector2 YZ(Vector4 v) => new(v.Y, v.Z);

    public static Vector2 YW(Vector4 v) => new(v.Y, v.W);

    public static Vector2 ZW(Vector4 v) => new(v.Z, v.W);

    public static Vector3 Max(Vector3 v, float s) => new(MathF.Max(v.X, s), MathF.Max(v.Y, s), MathF.Max(v.Z, s));

    public static Vector3 ABS(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static Vector2 Add(Vector2 v, float s) => new(v.X + s, v.Y + s);

    public static Vector3 Add(Vector3 v, float s) => new(v.X + s, v.Y + s, v.Z + s);

    public static Vector3 Add(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3 Mul(Vector3 v, float s) => new(v.X * s, v.Y * s, v.Z * s);

    public static Vector3 Mul(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 Frac(Vector3 v) => new(v.X - MathF.Floor(v.X), v.Y - MathF.Floor(v.Y), v.Z - MathF.Floor(v.Z));

    private static Vector3 Sub(float s, Vector3 v) => new(s - v.X, s - v.Y, s - v.Z);

    private static Vector3 Sub(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    private static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
}
