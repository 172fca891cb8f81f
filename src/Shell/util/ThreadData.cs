/// <summary>One slice of destination rows of a texture rescale, <see cref="end"/> exclusive.</summary>
public readonly struct ThreadData
{
    public readonly int start;
    public readonly int end;

    public ThreadData(int start, int end)
    {
        this.start = start;
        this.end = end;
    }
}
