/// <summary>An integer rectangle; y grows from <see cref="top"/> towards <see cref="Bottom"/>.</summary>
public sealed class RectInt : Intersector
{
    public int left;
    public int top;
    public int width;
    public int height;

    public RectInt()
    {
    }

    public RectInt(int left, int top, int width, int height)
    {
        this.left = left;
        this.top = top;
        this.width = width;
        this.height = height;
    }

    public int Right => left + width;

    public int Bottom => top + height;

    /// <summary>The centre's x.</summary>
    public float X => left + 0.5f * width;

    /// <summary>The centre's y.</summary>
    public float Y => top + 0.5f * height;

    /// <summary>Strict overlap: rectangles that only share an edge or a corner do not overlap.</summary>
    public bool Intersect(RectInt other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return left < other.left + other.width
            && other.left < left + width
            && top < other.top + other.height
            && other.top < top + height;
    }

    public bool IsSame(Intersector? other) =>
        other is RectInt o && o.left == left && o.top == top && o.width == width && o.height == height;

    public override string ToString() => $"({left}, {top}, {width}, {height})";
}
