using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>A draw context that takes every call and draws nothing: benchmarks and tests measure what the engine hands it.</summary>
internal sealed class NullDrawContext : IDrawContext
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
