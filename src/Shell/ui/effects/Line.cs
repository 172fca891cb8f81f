/// <summary>
/// One line of a label's text as a range of its mesh's stream vertices (six per character quad), for effects
/// that move characters line by line.
/// </summary>
public readonly record struct Line
{
    private readonly int _midVertexIndex;
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    /// <summary>The line that starts at stream vertex <paramref name="startVertexIndex"/> and holds <paramref name="length"/> quads.</summary>
    /// <param name="startVertexIndex">The first stream vertex of the line.</param>
    /// <param name="length">The quads of the line, its line break included.</param>
    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + length * 6 - 1;
        _vertexCount = length * 6;
        _midVertexIndex = (_startVertexIndex + _endVertexIndex) / 2;
    }

    public int midVertexIndex => _midVertexIndex;

    public int startVertexIndex => _startVertexIndex;

    public int endVertexIndex => _endVertexIndex;

    public int vertexCount => _vertexCount;
}
