using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine.Players;
using KZ.Engine.Rendering;

namespace KZ.Bench.Rendering;

/// <summary>
/// The engine's share of the sprite frame, headless: culling, sorting and the quads of 2,000 sprites in
/// forty orders handed to a draw context that does nothing with them.
/// </summary>
[MemoryDiagnoser]
public class SpriteSortBenchmark
{
    private string root = "";
    private HeadlessPlayer? player;

    [Params(1, 40)]
    public int Orders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(UiScene.Options(root));
        player.World.DrawContext = new NullDrawContext();
        SpriteScene.Build(Orders, 2);
        player.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame() => player!.RunFrames(1);
}
