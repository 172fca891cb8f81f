using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// A vertical two-colour gradient over a graphic: each vertex takes the colour between <see cref="bottomColor"/>
/// and <see cref="topColor"/> for its height, replacing its own colour (the graphic's colour is not kept).
/// </summary>
public sealed class Gradient : MeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);

    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || mesh.VertexCount == 0)
        {
            return;
        }

        float top = mesh.GetVertex(0).Position.Y;
        float bottom = top;
        for (int i = 1; i < mesh.VertexCount; i++)
        {
            float y = mesh.GetVertex(i).Position.Y;
            if (y > top)
            {
                top = y;
            }
            else if (y < bottom)
            {
                bottom = y;
            }
        }

        float height = top - bottom;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            UIVertex v = mesh.GetVertex(i);
            // A mesh without height is all top edge, so it shows the top colour rather than a 0/0 blend.
            float t = height > 0f ? Math.Clamp((v.Position.Y - bottom) / height, 0f, 1f) : 1f;
            mesh.SetVertex(i, v with { Color = Blend(bottomColor, topColor, t) });
        }
    }

    private static Color32 Blend(Color32 from, Color32 to, float t) => new(
        (byte)(from.R + (to.R - from.R) * t),
        (byte)(from.G + (to.G - from.G) * t),
        (byte)(from.B + (to.B - from.B) * t),
        (byte)(from.A + (to.A - from.A) * t));
}
