/*
 * Draws a mesh that belongs to this renderer, placed by its object's transform. Bounds and Render
 * both read Mesh when called, so vertex changes need no extra call here.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>A mesh of coloured, textured triangles in the object's local space, drawn in the world.</summary>
public sealed class MeshRenderer : Renderer
{
    public UIMesh Mesh { get; } = new();

    /// <summary>The texture the triangles sample; none draws them in their vertex colours.</summary>
    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public override Rect Bounds
    {
        get
        {
            ReadOnlySpan<UIVertex> vertices = Mesh.Vertices;
            if (vertices.IsEmpty)
            {
                return default;
            }

            // The box starts inside out, so the first vertex sets all four sides: a single vertex
            // at (2, 3) gives a box of no size at (2, 3).
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (UIVertex v in vertices)
            {
                xMin = MathF.Min(xMin, v.Position.X);
                yMin = MathF.Min(yMin, v.Position.Y);
                xMax = MathF.Max(xMax, v.Position.X);
                yMax = MathF.Max(yMax, v.Position.Y);
            }

            return WorldBox(Rect.FromMinMax(xMin, yMin, xMax, yMax));
        }
    }

    public override Texture2D? BatchTexture => Texture;

    public override void Render(IDrawContext context, in Matrix4x4 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Fewer than three indices make no triangle.
        if (Mesh.IndexCount < 3 || Color.A <= 0f)
        {
            return;
        }

        // The left matrix applies first, so points go from local space to the world and then to
        // the screen; swapping the factors would misplace the mesh.
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * worldToScreen;
        context.DrawMesh(Texture, Mesh.Vertices, Mesh.Indices, toScreen, Color, DrawnMaterial);
    }
}
