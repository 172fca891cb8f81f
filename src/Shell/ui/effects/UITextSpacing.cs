using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// Letter spacing for a label: moves each character quad sideways by a multiple of <see cref="TextSpacing"/>,
/// per line and so that the line keeps its alignment (left: the first character stays; right: the last visible
/// one stays; centre: the characters spread evenly around the anchor). The label's text says where the lines
/// break; characters that produced no quad leave stream indices past the mesh's end, which are skipped.
/// </summary>
public sealed class UITextSpacing : MeshEffect
{
    public const string MissingTextMessage = "Missing Text component";

    [KZ.Engine.Documents.DocumentField] private float _textSpacing = 1f;

    // Kept between rebuilds so that rebuilding every frame allocates nothing once they have grown.
    private readonly List<UIVertex> stream = [];
    private readonly List<Line> lines = [];

    /// <summary>Extra horizontal distance between neighbouring characters, in the label's local units.</summary>
    public float TextSpacing
    {
        get => _textSpacing;
        set
        {
            if (_textSpacing != value)
            {
                _textSpacing = value;
                Graphic?.SetVerticesDirty();
            }
        }
    }

    public override void ModifyMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || mesh.VertexCount == 0)
        {
            return;
        }

        if (GetComponent<Label>() is not Label label)
        {
            EngineLog.Error(MissingTextMessage);
            return;
        }

        int mode = (int)label.Alignment % 3;
        mesh.GetVertexStream(stream);
        BuildLines(label.Text, lines);
        for (int i = 0; i < lines.Count; i++)
        {
            Line line = lines[i];
            int start = line.startVertexIndex;
            int end = line.endVertexIndex;
            bool last = i == lines.Count - 1;
            for (int j = start; j <= end; j++)
            {
                if (j < 0 || j >= stream.Count)
                {
                    continue;
                }

                float steps = Steps(mode, j, start, end, last, lines.Count > 1);
                UIVertex moved = stream[j];
                moved.Position += new Vector3(_textSpacing * steps, 0f, 0f);
                stream[j] = moved;
                Write(mesh, j, moved);
            }
        }
    }

    /// <summary>Character steps stream vertex <paramref name="j"/> moves for the alignment column <paramref name="mode"/> (0 left, 1 centre, 2 right).</summary>
    private static float Steps(int mode, int j, int start, int end, bool lastLine, bool severalLines)
    {
        switch (mode)
        {
            case 0:
                return (j - start) / 6;
            case 2:
                // The last of several lines has no line-break quad, so its end is one quad early.
                int shifted = lastLine && severalLines ? j - 6 : j;
                return (shifted - end) / 6 + 1;
            default:
                int width = end - start + (lastLine ? 6 : 0);
                int index = (j - start) / 6;
                float steps = index - width / 12;
                return (width / 6) % 2 == 0 ? steps + 0.5f : steps;
        }
    }

    /// <summary>
    /// Stream vertices 0, 1, 2 and 4 of a quad are its mesh vertices 0, 1, 2 and 3; stream vertices 3 and 5
    /// repeat 2 and 0 and are not written.
    /// </summary>
    private static void Write(UIMesh mesh, int streamIndex, UIVertex vertex)
    {
        int quad = streamIndex / 6;
        int corner = streamIndex % 6;
        int meshIndex = corner switch
        {
            0 or 1 or 2 => quad * 4 + corner,
            4 => quad * 4 + 3,
            _ => -1,
        };
        if (meshIndex >= 0 && meshIndex < mesh.VertexCount)
        {
            mesh.SetVertex(meshIndex, vertex);
        }
    }

    /// <summary>
    /// One line per piece of the text between line feeds, empty pieces kept. Every line but the last counts its
    /// line-break quad; the first always counts one extra quad, even as the only line.
    /// </summary>
    private static void BuildLines(string text, List<Line> lines)
    {
        lines.Clear();
        int count = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                count++;
            }
        }

        int pieceStart = 0;
        int nextStart = 0;
        for (int i = 0; i < count; i++)
        {
            int pieceEnd = text.IndexOf('\n', pieceStart);
            if (pieceEnd < 0)
            {
                pieceEnd = text.Length;
            }

            int length = pieceEnd - pieceStart;
            bool lastOfSeveral = i == count - 1 && i > 0;
            var line = new Line(nextStart, lastOfSeveral ? length : length + 1);
            lines.Add(line);
            nextStart = line.endVertexIndex + 1;
            pieceStart = pieceEnd + 1;
        }
    }
}
