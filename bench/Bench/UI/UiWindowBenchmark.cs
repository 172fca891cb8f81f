using BenchmarkDotNet.Attributes;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Bench.UI;

/// <summary>
/// One window frame (input, layout, events, drawing, present) of 500 images and 100 labels, under Xvfb with
/// Mesa's software renderer. Frames per second = 1 s / mean. <see cref="Scene"/> false measures the same
/// window with nothing to draw, so the difference is what the UI costs.
/// </summary>
[MemoryDiagnoser]
public class UiWindowBenchmark
{
    private string root = "";
    private WindowPlayer? player;
    private List<Label> labels = [];
    private int frame;

    [Params(false, true)]
    public bool Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        }

        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new WindowPlayer(UiScene.Options(root));
        labels = Scene ? UiScene.Build() : [];
        player.Run(10);
        if (Scene && labels[0].Mesh.VertexCount != labels[0].Text.Length * 4)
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
    public int Frame() => player!.Run(1);

    /// <summary>The same frame with every label's text changed, so all 100 labels rebuild their meshes.</summary>
    [Benchmark]
    public int FrameWithNewTexts()
    {
        frame++;
        for (int i = 0; i < labels.Count; i++)
        {
            labels[i].Text = (frame & 1) == 0 ? "服务器维护中" : "网络无法连接";
        }

        return player!.Run(1);
    }
}
