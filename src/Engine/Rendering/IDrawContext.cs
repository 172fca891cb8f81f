using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>
/// Drawing for one frame, in screen pixels with the origin at the top left and y pointing down.
/// The window player implements it; drawables draw through it in their order.
/// </summary>
public interface IDrawContext
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void BeginFrame();

    void EndFrame();

    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);

    /// <summary>
    /// Draws triangles: <paramref name="indices"/> name <paramref name="vertices"/> three at a time. Positions
    /// go through <paramref name="toScreen"/> to screen pixels; each vertex colour is multiplied by
    /// <paramref name="tint"/>. Without a texture the triangles are plain colour; a material with a shader of
    /// its own draws them with that shader and its values.
    /// </summary>
    void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? material);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Limits drawing to a rectangle of screen pixels (a camera's viewport), or lifts the limit with null.
    /// A context that cannot clip draws everything.
    /// </summary>
    void SetClipRect(Rect? pixels)
    {
    }
}
