/// <summary>One item of a <see cref="QTree"/>: its id and its shape.</summary>
public sealed class Leaf
{
    public readonly long id;
    public readonly Intersector insector;

    public Leaf(long id, Intersector insector)
    {
        ArgumentNullException.ThrowIfNull(insector);
        this.id = id;
        this.insector = insector;
    }

    public bool IsSegmentIntersect(RectInt targetRect) => insector.Intersect(targetRect);
}
