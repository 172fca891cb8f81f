/// <summary>An integer point.</summary>
public readonly struct PointInt : IEquatable<PointInt>
{
    public readonly int x;
    public readonly int y;

    public PointInt(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static bool operator ==(PointInt a, PointInt b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(PointInt a, PointInt b) => !(a == b);

    public bool Equals(PointInt other) => this == other;

    public override bool Equals(object? obj) => obj is PointInt other && this == other;

    /// <summary>
    /// Equal points hash alike, but different points may collide: (1, 0) and (0, 65536) both give
    /// 65536. The shift drops the upper 16 bits of x, so lookups still depend on Equals.
    /// </summary>
    public override int GetHashCode() => unchecked((x << 16) + y);

    public override string ToString() => $"({x}, {y})";
}
