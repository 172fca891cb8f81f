/*
 * Checks UITextSpacing and Gradient by reading back the vertices of generated meshes. Each test
 * puts a graphic under the shared canvas with Area, runs a frame so that its mesh is built, and
 * then looks at positions or colours. The spacing tests compare the mesh from before the component
 * was added with the one after it, while the gradient tests work out each vertex colour from its
 * height. Points stands in for label and image where exact heights are needed, and errors holds
 * what the engine log reported as errors.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;
using KZ.Tests.Shared;

namespace KZ.Shell.Tests.Ui;

/// <summary>Letter spacing and the vertical gradient on meshes the engine's label and image generate.</summary>
public sealed class MeshEffectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the canvas is
    /// created in it.
    /// </summary>
    private readonly ShellWorld world = new();
    private readonly SceneObject canvas;
    private readonly List<string> errors = [];

    public MeshEffectTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        EngineLog.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The log event is static: a handler left on it would keep this instance alive and go on
        // recording the messages of later tests.
        EngineLog.MessageLogged -= Record;
        world.Dispose();
    }

    /// <summary>Text, alignment, spacing, and the steps of spacing each quad moves (line breaks have quads).</summary>
    public static TheoryData<string, TextAnchor, float, float[]> Spacings => new()
    {
        { "abc", TextAnchor.UpperLeft, 2f, [0, 1, 2] },
        { "a\nb\nc", TextAnchor.MiddleLeft, 1f, [0, 1, 0, 1, 0] },
        { "ab\n", TextAnchor.LowerLeft, 3f, [0, 1, 2] },
        { "ab\ncd", TextAnchor.UpperRight, 1.5f, [-1, 0, 1, -1, 0] },
        { "a\nb\ncd", TextAnchor.LowerRight, 1f, [0, 1, 0, 1, -1, 0] },
        { "abc\nde", TextAnchor.MiddleCenter, 2f, [-1, 0, 1, 2, -0.5f, 0.5f] },
        { "abc", TextAnchor.UpperCenter, 1f, [-1.5f, -0.5f, 0.5f] },
        { "abcd", TextAnchor.LowerCenter, 1f, [-2, -1, 0, 1] },
        { "ab\ncd\n", TextAnchor.UpperCenter, 1f, [-0.5f, 0.5f, 1.5f, -0.5f, 0.5f, 1.5f] },
    };

    /// <summary>
    /// A left-aligned line keeps its first character in place, and a right-aligned one its last
    /// visible character, so "cd" moves by -1 and 0. Centred lines of broken text start at minus
    /// half of one less than their length, -0.5 for "de", but text of a single line starts at minus
    /// half its full length, -1.5 for "abc". A line break takes the step after the last character
    /// of its line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spacings))]
    public void Letter_spacing_moves_each_character_quad_by_its_steps_for_the_line_and_alignment(string text, TextAnchor alignment, float spacing, float[] steps)
    {
        SceneObject labelObject = Area("Label", new Vector2(600, 300));
        Label label = labelObject.AddComponent<Label>();
        label.Text = text;
        label.Alignment = alignment;
        world.Frames(1);
        // Positions copies the vertices into a new array, so these values survive the rebuild that
        // the spacing causes.
        Vector3[] plain = Positions(label.Mesh);
        // Four vertices make a quad. This guards the index below and confirms that line breaks
        // have quads too: "ab\n" gives 12 vertices for its 3 steps.
        Assert.Equal(steps.Length * 4, plain.Length);

        labelObject.AddComponent<UITextSpacing>().TextSpacing = spacing;
        world.Frames(1);

        Vector3[] spaced = Positions(label.Mesh);
        for (int i = 0; i < plain.Length; i++)
        {
            // Vertices 4 to 7 share step 1, so with "abc" and a spacing of 2 the whole second quad
            // moves right by 2. Heights must match exactly, as spacing acts along the line only.
            Assert.Equal(plain[i].X + spacing * steps[i / 4], spaced[i].X, 3);
            Assert.Equal(plain[i].Y, spaced[i].Y);
        }
    }

    [Fact]
    public void Letter_spacing_without_a_label_logs_the_fault_and_leaves_the_mesh_as_it_was()
    {
        SceneObject imageObject = Area("Image", new Vector2(100, 50));
        Image image = imageObject.AddComponent<Image>();
        world.Frames(1);
        Vector3[] plain = Positions(image.Mesh);

        // An image is a graphic without text, so the component has nothing to space. It must
        // report that and pass the vertices through unchanged.
        imageObject.AddComponent<UITextSpacing>();
        world.Frames(1);

        Assert.Equal(plain, Positions(image.Mesh));
        Assert.Contains(UITextSpacing.MissingTextMessage, errors);
    }

    [Fact]
    public void A_gradient_colours_the_top_vertices_with_the_top_colour_and_the_bottom_ones_with_the_bottom_colour()
    {
        SceneObject imageObject = Area("Image", new Vector2(100, 50));
        Image image = imageObject.AddComponent<Image>();
        // The red must vanish from the result: the gradient replaces the vertex colours and does
        // not tint them.
        image.Color = Color.Red;
        Gradient gradient = imageObject.AddComponent<Gradient>();
        gradient.topColor = new Color32(10, 200, 30, 255);
        gradient.bottomColor = new Color32(250, 0, 60, 128);
        world.Frames(1);

        UIMesh mesh = image.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            UIVertex v = mesh.GetVertex(i);
            // The quad reaches to both sides of zero, so the sign of Y tells top from bottom. The
            // bottom alpha of 128 has to arrive as well.
            Assert.Equal(v.Position.Y > 0 ? gradient.topColor : gradient.bottomColor, v.Color);
        }
    }

    /// <summary>Vertex heights, and the colours the gradient from black to (255, 101, 7, 255) gives them.</summary>
    public static TheoryData<float[], Color32[]> Heights => new()
    {
        { [0f, 50f, 100f], [new(0, 0, 0, 255), new(127, 50, 3, 255), new(255, 101, 7, 255)] },
        { [-20f, 10f, -20f], [new(0, 0, 0, 255), new(255, 101, 7, 255), new(0, 0, 0, 255)] },
        { [5f, 5f, 5f], [new(255, 101, 7, 255), new(255, 101, 7, 255), new(255, 101, 7, 255)] },
    };

    /// <summary>
    /// At height 50 of 0 to 100 the blend is one half: 127.5, 50.5 and 3.5 are cut to 127, 50 and
    /// 3, where rounding could give other values. The range comes from the lowest and highest
    /// vertex, below zero too, and a mesh without any height takes the top colour throughout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void A_gradient_blends_by_height_and_truncates_each_channel(float[] heights, Color32[] expected)
    {
        SceneObject pointsObject = Area("Points", new Vector2(100, 100));
        Points points = pointsObject.AddComponent<Points>();
        points.Heights = heights;
        Gradient gradient = pointsObject.AddComponent<Gradient>();
        gradient.topColor = new Color32(255, 101, 7, 255);
        gradient.bottomColor = new Color32(0, 0, 0, 255);
        world.Frames(1);

        Color32[] colours = new Color32[points.Mesh.VertexCount];
        for (int i = 0; i < colours.Length; i++)
        {
            colours[i] = points.Mesh.GetVertex(i).Color;
        }

        Assert.Equal(expected, colours);
    }

    [Fact]
    public void Rebuilding_spaced_and_graded_labels_allocates_nothing_once_warm()
    {
        var labels = new List<Label>();
        for (int i = 0; i < 10; i++)
        {
            SceneObject labelObject = Area("Label" + i, new Vector2(300, 100));
            Label label = labelObject.AddComponent<Label>();
            label.Text = i % 2 == 0 ? "abc\ndef" : "ghij";
            // Ten labels cover the alignment values 0 to 8, and the two texts alternate between
            // broken and single lines.
            label.Alignment = (TextAnchor)(i % 9);
            labelObject.AddComponent<UITextSpacing>().TextSpacing = 3;
            labelObject.AddComponent<Gradient>();
            labels.Add(label);
        }

        // These frames build the meshes for the first time, so buffers that grow then are not part
        // of the measurement.
        world.Frames(2);
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int frame = 0; frame < 20; frame++)
            {
                foreach (Label label in labels)
                {
                    // Marking the vertices dirty and then reading Mesh brings the rebuild into the
                    // measured block without running a whole engine frame.
                    label.SetVerticesDirty();
                    _ = label.Mesh;
                }
            }
        });

        Assert.Equal(0, allocated);
    }

    private static Vector3[] Positions(UIMesh mesh)
    {
        var positions = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = mesh.GetVertex(i).Position;
        }

        return positions;
    }

    private SceneObject Area(string name, Vector2 size)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform);
        rect.SizeDelta = size;
        return sceneObject;
    }

    private void Record(LogKind kind, string message)
    {
        // Warnings are dropped here, so the missing label has to be logged as an error to be
        // found.
        if (kind == LogKind.Error)
        {
            errors.Add(message);
        }
    }

    /// <summary>A graphic whose mesh is one triangle of vertices at the given heights.</summary>
    public sealed class Points : Graphic
    {
        /// <summary>
        /// Needs at least three entries by the time the mesh is built, since the triangle refers to
        /// vertices 0, 1 and 2.
        /// </summary>
        public float[] Heights { get; set; } = [];

        protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
        {
            for (int i = 0; i < Heights.Length; i++)
            {
                // X is just the index, and the fill colour of nines appears in no expected row, so
                // a vertex the gradient missed would stand out.
                mesh.AddVertex(new UIVertex(new Vector3(i, Heights[i], 0f), new Color32(9, 9, 9, 9), Vector2.Zero));
            }

            mesh.AddTriangle(0, 1, 2);
        }
    }
}
