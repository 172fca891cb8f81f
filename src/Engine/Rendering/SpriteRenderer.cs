using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>
/// A sprite (a whole texture or one cut from an atlas) drawn in the world, one world unit per sprite pixel,
/// placed by its pivot, optionally mirrored, multiplied by its colour and its material's.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [DocumentField] private Sprite? sprite;
    [DocumentField] private Color color = Color.White;
    [DocumentField] private bool flipX;
    [DocumentField] private bool flipY;

    private readonly UIVertex[] quad = new UIVertex[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>The tint, multiplied with the sprite's pixels and the material's colour.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set => flipX = value;
    }

    public bool FlipY
    {
        get => flipY;
        set => flipY = value;
    }

    /// <summary>
    /// Screen pixels per world unit in the view the world has without a camera: a 1280×720 reference screen,
    /// scaled to the real one like a canvas that matches width and height equally.
    /// </summary>
    public static float WorldScale(int screenWidth, int screenHeight) =>
        MathF.Sqrt(screenWidth / 1280f * (screenHeight / 720f));

    public override Rect Bounds => sprite is null ? default : WorldBox(LocalRect(sprite));

    public override Texture2D? BatchTexture => sprite?.Texture;

    public override void Render(IDrawContext context, in Matrix4x4 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (sprite is null || color.A <= 0f)
        {
            return;
        }

        // Mirroring swaps the texture coordinates, not the corners, so the pivot stays where it is.
        Rect r = LocalRect(sprite);
        Rect uv = sprite.UvRect;
        float u0 = flipX ? uv.XMax : uv.X;
        float u1 = flipX ? uv.X : uv.XMax;
        float v0 = flipY ? uv.YMax : uv.Y;
        float v1 = flipY ? uv.Y : uv.YMax;
        var white = new Color32(255, 255, 255, 255);
        quad[0] = new UIVertex(new Vector3(r.X, r.YMax, 0f), white, new Vector2(u0, v0));
        quad[1] = new UIVertex(new Vector3(r.XMax, r.YMax, 0f), white, new Vector2(u1, v0));
        quad[2] = new UIVertex(new Vector3(r.XMax, r.Y, 0f), white, new Vector2(u1, v1));
        quad[3] = new UIVertex(new Vector3(r.X, r.Y, 0f), white, new Vector2(u0, v1));
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * worldToScreen;
        context.DrawMesh(sprite.Texture, quad, QuadIndices, toScreen, color, DrawnMaterial);
    }

    private static Rect LocalRect(Sprite sprite)
    {
        Rect r = sprite.Rect;
        return new Rect(-sprite.Pivot.X * r.Width, -sprite.Pivot.Y * r.Height, r.Width, r.Height);
    }
}
