/// <summary>The shape of an item stored in a <see cref="QTree"/>.</summary>
public interface Intersector
{
    /// <summary>Whether the shape touches the rectangle.</summary>
    bool Intersect(RectInt other);

    /// <summary>Whether <paramref name="other"/> is the same kind of shape with the same coordinates.</summary>
    bool IsSame(Intersector? other);
}
