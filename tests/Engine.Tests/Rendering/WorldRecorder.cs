/*
 * Stands in for the screen in rendering tests by turning draw calls into data that can be
 * compared. Meshes are stored in full, and meshes, fills and clips also leave a line of text in
 * one shared list, which keeps their relative order. Starting a frame empties both lists, so they
 * describe the latest frame. Clears, plain textures and text are accepted but leave no record.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Rendering;

/// <summary>A draw context that keeps, in order, every mesh (corners in screen pixels), fill and clip of a frame.</summary>
public sealed class WorldRecorder : IDrawContext
{
    /// <summary>
    /// The three arrays run in parallel: index i in each belongs to the same vertex.
    /// </summary>
    public sealed record Mesh(string Texture, Color Tint, Material? Material, Vector2[] Corners, Vector2[] Uvs, Color32[] Colors);

    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    public List<Mesh> Meshes { get; } = [];

    /// <summary>Everything in drawing order: "mesh NAME", "fill X,Y WxH", "clip X,Y WxH" or "clip none".</summary>
    public List<string> Calls { get; } = [];

    public List<string> MeshNames => Meshes.ConvertAll(m => m.Texture);

    /// <summary>
    /// The same list objects are emptied and reused, so a caller that wants to compare two frames
    /// must copy the first one's contents.
    /// </summary>
    public void BeginFrame()
    {
        Meshes.Clear();
        Calls.Clear();
    }

    public void EndFrame()
    {
    }

    public void Clear(Color color)
    {
    }

    public void FillRect(Rect rect, Color color) => Calls.Add("fill " + Text(rect));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
    }

    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? material)
    {
        // Spans cannot be kept after the call, so the vertex data is copied into arrays. The
        // indices are not recorded.
        var corners = new Vector2[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color32[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = Vector3.Transform(vertices[i].Position, toScreen);
            // Two decimals hide float noise from the matrix, so tests can compare corners for
            // exact equality.
            corners[i] = new Vector2(MathF.Round(p.X, 2), MathF.Round(p.Y, 2));
            uvs[i] = vertices[i].UV;
            colors[i] = vertices[i].Color;
        }

        string name = texture?.Name ?? "";
        Meshes.Add(new Mesh(name, tint, material, corners, uvs, colors));
        Calls.Add("mesh " + name);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
    }

    /// <summary>
    /// A fixed rule replaces font metrics: 4 characters at size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void SetClipRect(Rect? pixels) => Calls.Add(pixels is Rect r ? "clip " + Text(r) : "clip none");

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine; a decimal comma would blur
    /// into the separator between X and Y.
    /// </summary>
    private static string Text(Rect r) => FormattableString.Invariant($"{r.X},{r.Y} {r.Width}x{r.Height}");
}
