using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>
/// A sprite drawn in the world behind every canvas. World units are reference pixels of a 1280×720 screen
/// with the origin at the screen's centre and y up, scaled to the real screen like a canvas that matches
/// width and height equally; sprites draw by <see cref="SortingOrder"/>, then in the order they were switched on.
/// </summary>
public sealed class SpriteRenderer : Drawable
{
    // Canvases draw from -2^30 upwards; sprites, whatever their sorting order, stay below them.
    private const int BelowCanvases = -(1 << 30) - 65536;

    [DocumentField] private Sprite? sprite;
    [DocumentField] private Color color = Color.White;
    [DocumentField] private int sortingOrder;
    [DocumentField] private bool flipX;
    [DocumentField] private bool flipY;

    private readonly UIVertex[] quad = new UIVertex[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
            DrawOrder = BelowCanvases + sortingOrder;
        }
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

    /// <summary>Screen pixels per world unit for a screen of the given size.</summary>
    public static float WorldScale(int screenWidth, int screenHeight) =>
        MathF.Sqrt(screenWidth / 1280f * (screenHeight / 720f));

    protected override void OnEnable() => DrawOrder = BelowCanvases + sortingOrder;

    public override void Draw(IDrawContext context)
    {
        if (sprite is null || color.A <= 0f)
        {
            return;
        }

        Rect r = sprite.Rect;
        float left = -sprite.Pivot.X * r.Width;
        float bottom = -sprite.Pivot.Y * r.Height;
        Rect uv = sprite.UvRect;
        float u0 = flipX ? uv.XMax : uv.X;
        float u1 = flipX ? uv.X : uv.XMax;
        float v0 = flipY ? uv.YMax : uv.Y;
        float v1 = flipY ? uv.Y : uv.YMax;
        var white = new Color32(255, 255, 255, 255);
        quad[0] = new UIVertex(new Vector3(left, bottom + r.Height, 0f), white, new Vector2(u0, v0));
        quad[1] = new UIVertex(new Vector3(left + r.Width, bottom + r.Height, 0f), white, new Vector2(u1, v0));
        quad[2] = new UIVertex(new Vector3(left + r.Width, bottom, 0f), white, new Vector2(u1, v1));
        quad[3] = new UIVertex(new Vector3(left, bottom, 0f), white, new Vector2(u0, v1));
        float scale = WorldScale(Screen.Width, Screen.Height);
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix
            * Matrix4x4.CreateScale(scale, -scale, 1f)
            * Matrix4x4.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        context.DrawMesh(sprite.Texture, quad, QuadIndices, toScreen, color, null);
    }
}
