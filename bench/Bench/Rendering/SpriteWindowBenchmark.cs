using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine.Players;

namespace KZ.Bench.Rendering;

/// <summary>
/// One window frame of 2,000 sprites through one camera under Xvfb, in one sorting order or forty, from one
/// texture or two taken in turn. The draw calls of a frame are printed in the setup.
/// </summary>
[MemoryDiagnoser]
public class SpriteWindowBenchmark
{
    private string root = "";
    private WindowPlayer? player;

    [Params(1, 40)]
    public int Orders { get; set; }

    [Params(1, 2)]
    public int Textures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        }

        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new WindowPlayer(UiScene.Options(root));
        SpriteScene.Build(Orders, Textures);
        player.Run(10);
        Console.WriteLine($"// {SpriteScene.Sprites} sprites, {Orders} orders, {Textures} textures: {player.LastFrameDrawCalls} draw calls per frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int Frame() => player!.Run(1);
}
