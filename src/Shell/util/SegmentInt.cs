/// <summary>An integer line segment from (<see cref="fromX"/>, <see cref="fromY"/>) to (<see cref="toX"/>, <see cref="toY"/>).</summary>
public sealed class SegmentInt : Intersector
{
    public int fromX;
    public int fromY;
    public int toX;
    public int toY;

    public SegmentInt()
    {
    }

    public SegmentInt(int fromX, int fromY, int toX, int toY)
    {
        this.fromX = fromX;
        this.fromY = fromY;
        this.toX = toX;
        this.toY = toY;
    }

    /// <summary>
    /// Clips the segment against the closed rectangle, so a segment that only touches the border intersects it.
    /// </summary>
    public bool Intersect(RectInt other)
    {
        ArgumentNullException.ThrowIfNull(other);
        float u1 = 0f;
        float u2 = 1f;
        int dx = toX - fromX;
        int dy = toY - fromY;
        return ClipTest(-dx, fromX - other.left, ref u1, ref u2)
            && ClipTest(dx, other.Right - fromX, ref u1, ref u2)
            && ClipTest(-dy, fromY - other.top, ref u1, ref u2)
            && ClipTest(dy, other.Bottom - fromY, ref u1, ref u2);
    }

    /// <summary>
    /// One clipping step against one rectangle edge: narrows [u1, u2] to the part of the segment inside that edge,
    /// false when nothing is left.
    /// </summary>
    public static bool ClipTest(float p, float q, ref float u1, ref float u2)
    {
        float t = q / p;
        if (p < 0f)
        {
            if (t > u2)
            {
                return false;
            }

            if (t > u1)
            {
                u1 = t;
            }
        }
        else if (p > 0f)
        {
            if (t < u1)
            {
                return false;
            }

            if (t < u2)
            {
                u2 = t;
            }
        }
        else if (q < 0f)
        {
            return false;
        }

        return true;
    }

    /// <summary>A reversed segment is not the same.</summary>
    public bool IsSame(Intersector? other) =>
        other is SegmentInt o && o.fromX == fromX && o.fromY == fromY && o.toX == toX && o.toY == toY;

    public override string ToString() => $"({fromX}, {fromY}) -> ({toX}, {toY})";
}
