/*
 * Measures a whole frame of the shared UI scene without a window. Setup builds the scene after the
 * player, runs ten frames to settle it and refuses to go on unless the first label has four
 * vertices per character.
 */
using BenchmarkDotNet.Attributes;
using KZ.Engine.Platform;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Bench.UI;

/// <summary>The same scene's frame in the headless player: layout, pointer routing and meshes, no drawing.</summary>
[MemoryDiagnoser]
public class UiHeadlessBenchmark
{
    private string root = "";
    private HeadlessPlayer? player;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(UiScene.Options(root));
        List<Label> labels = UiScene.Build();
        player.RunFrames(10);
        if (labels[0].Mesh.VertexCount != labels[0].Text.Length * 4)
        {
            throw new InvalidOperationException("The labels built no glyphs; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        // Set before each frame, at the middle of the 1280×720 area, so every measured frame
        // routes the same pointer position.
        Input.SetPointer(new System.Numerics.Vector2(640, 360), false);
        player!.RunFrames(1);
    }
}
