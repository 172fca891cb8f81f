/*
 * Times the mesh rebuild of the shared UI scene's labels, with or without two text effects. Setup
 * creates the player before the scene, adds the effects, runs ten frames and then checks the
 * meshes, so a broken setup throws instead of yielding a figure. The benchmark itself runs no
 * frame: it marks each label dirty and reads its mesh at once.
 */
using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Bench.UI;

/// <summary>
/// The 100 labels of <see cref="UiScene"/> rebuilt as a frame would after each text changed: with letter spacing
/// and a gradient on every label, or plain, so the difference is the two effects' cost.
/// </summary>
[MemoryDiagnoser]
public class MeshEffectBenchmark
{
    private string root = "";
    private HeadlessPlayer? player;
    private List<Label> labels = [];

    [Params(false, true)]
    public bool Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(UiScene.Options(root));
        labels = UiScene.Build();
        if (Effects)
        {
            foreach (Label label in labels)
            {
                label.SceneObject.AddComponent<UITextSpacing>().TextSpacing = 2;
                Gradient gradient = label.SceneObject.AddComponent<Gradient>();
                gradient.topColor = new Color32(255, 220, 120, 255);
                gradient.bottomColor = new Color32(200, 80, 20, 255);
            }
        }

        player.RunFrames(10);
        float firstX = labels[0].Mesh.GetVertex(0).Position.X;
        // A glyph takes four vertices, so Count - 4 is the first vertex of the last glyph: 8
        // characters give 32 vertices and index 28.
        float lastX = labels[0].Mesh.GetVertex(labels[0].Mesh.VertexCount - 4).Position.X;
        // Vertices 0 and 3 belong to the same glyph, and a working gradient must colour them
        // differently. The last glyph must also lie right of the first.
        if (labels[0].Mesh.VertexCount != labels[0].Text.Length * 4 || (Effects && labels[0].Mesh.GetVertex(0).Color == labels[0].Mesh.GetVertex(3).Color) || lastX <= firstX)
        {
            throw new InvalidOperationException("The labels built no glyphs or the effects did nothing; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int RebuildHundredLabels()
    {
        int vertices = 0;
        foreach (Label label in labels)
        {
            label.SetVerticesDirty();
            vertices += label.Mesh.VertexCount;
        }

        // Returning the sum uses every mesh read, so the work cannot be dropped as dead code.
        return vertices;
    }
}
