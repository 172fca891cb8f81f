/*
 * Lets tests see what a frame drew without a window or a graphics device. BeginFrame empties the
 * three lists and the draw calls add to them, so read them after the frame and before the next one
 * begins. Clear and DrawTexture leave no trace.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Desktop;

/// <summary>A draw context that keeps the texts and rectangles of the frame, each glyph 0.5 × size wide.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    public List<string> Texts { get; } = [];

    public List<(Rect Rect, Color Color)> Rects { get; } = [];

    /// <summary>The meshes of the frame: their texture and triangle count.</summary>
    public List<(Texture2D? Texture, int Triangles)> Meshes { get; } = [];

    public void BeginFrame()
    {
        Texts.Clear();
        Rects.Clear();
        Meshes.Clear();
    }

    public void EndFrame()
    {
    }

    public void Clear(Color color)
    {
    }

    public void FillRect(Rect rect, Color color) => Rects.Add((rect, color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
    }

    /// <summary>
    /// Three indices make one triangle, so 12 indices are noted as 4.
    /// </summary>
    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? material) =>
        Meshes.Add((texture, indices.Length / 3));

    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add(text);

    /// <summary>
    /// Fixed metrics keep layouts independent of fonts: 4 characters at size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
}
