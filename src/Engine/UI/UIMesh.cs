namespace KZ.Engine.UI;

/// <summary>
/// The vertices and triangles a graphic generates. Quads are four vertices (top-left, top-right,
/// bottom-right, bottom-left) and two triangles (0, 1, 2) and (2, 3, 0), so the triangle stream holds six
/// vertices per quad: quad vertices 0, 1, 2, 2, 3, 0. Mesh effects read and rewrite it in place.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] vertices = new UIVertex[16];
    private int[] indices = new int[24];
    private int vertexCount;
    private int indexCount;

    public int VertexCount => vertexCount;

    public int IndexCount => indexCount;

    public int TriangleCount => indexCount / 3;

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public UIVertex GetVertex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)vertexCount, nameof(index));
        return vertices[index];
    }

    public void SetVertex(int index, UIVertex vertex)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)vertexCount, nameof(index));
        vertices[index] = vertex;
    }

    public int AddVertex(UIVertex vertex)
    {
        if (vertexCount == vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        vertices[vertexCount] = vertex;
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length)
        {
            Array.Resize(ref indices, indices.Length * 2);
        }

        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>Adds a quad from its corners in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        int first = vertexCount;
        AddVertex(topLeft);
        AddVertex(topRight);
        AddVertex(bottomRight);
        AddVertex(bottomLeft);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Fills <paramref name="stream"/> with the triangles' vertices, three per triangle, in order.</summary>
    public void GetVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (int i = 0; i < indexCount; i++)
        {
            stream.Add(vertices[indices[i]]);
        }
    }
}
