using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>
/// A draw context that takes every call and draws nothing: benchmarks and tests measure what the engine hands it, and a
/// player without a window runs a render pipeline's passes on it, so they are logged and nothing is drawn.
/// </summary>
internal sealed class NullDrawContext : IDrawContext, IRenderTargetBackend
{
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool Draws => false;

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

    public void BeginCameraTarget(int width, int height)
    {
    }

    public void PresentCameraTarget()
    {
    }

    public void GetTemporary(string name, int width, int height, FilterMode filter)
    {
    }

    public void ReleaseTemporary(string name)
    {
    }

    public void SetTarget(RenderTargetIdentifier target)
    {
    }

    public void ClearTarget(TargetClear flags, Color color)
    {
    }

    public void BeginTaggedDraw(string tag)
    {
    }

    public void EndTaggedDraw()
    {
    }

    public bool Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass, out string? problem)
    {
        problem = null;
        return true;
    }

    public void SetGlobalTexture(string name, RenderTargetIdentifier texture)
    {
    }

    public void EndPipelineFrame(bool anyTemporaries)
    {
    }
}

