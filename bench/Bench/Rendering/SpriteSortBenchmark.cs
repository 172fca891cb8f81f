using System.Numerics;
using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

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

    private sealed class NullDrawContext : IDrawContext
    {
        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        public void BeginFrame()
        {
        }

        public void EndFrame()
        {
        }

        public void Clear(Color color)
        {
        }

        public void FillRect(Rect rect, Color color)
        {
        }

        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
        {
        }

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? material)
        {
        }

        public void DrawText(string text, Vector2 position, float size, Color color)
        {
        }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }
}
