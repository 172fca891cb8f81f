using System.Numerics;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;

namespace KZ.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle is the screen in canvas units: the canvas scales
/// from <see cref="ReferenceResolution"/> to the real screen size, so a layout made for 1280×720 fills any
/// window. Graphics are drawn in hierarchy order (later siblings on top); canvases by <see cref="SortOrder"/>,
/// then by the order they were switched on. A canvas below another canvas is part of that canvas's tree.
/// </summary>
public sealed class Canvas : Drawable
{
    [DocumentField] private int sortOrder;
    [DocumentField] private Vector2 referenceResolution = new(1280f, 720f);
    [DocumentField] private float matchWidthOrHeight = 0.5f;
    [DocumentField] private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The clip rectangle a soft-edged shader reads, in screen pixels: x min, y min, x max, y max.</summary>
    public const string ClipRectProperty = "_ClipRect";

    /// <summary>Screen pixels per canvas unit, for shaders whose edge widths are given in canvas units.</summary>
    public const string ClipScaleProperty = "_ClipScale";

    // What a soft-edged shader is told when no mask clips its graphic: far enough out that no edge fades.
    private static readonly Rect Unclipped = Rect.FromMinMax(-1e6f, -1e6f, 1e6f, 1e6f);

    private readonly List<Graphic> drawList = [];
    private int enableSequence;

    /// <summary>Higher sort orders are drawn later, on top of lower ones, and get the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
            UpdateDrawOrder();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
    }

    /// <summary>0 scales with the width, 1 with the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no canvas lies above this one; only root canvases lay out and draw.</summary>
    public bool IsRoot
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The graphics of the last layout in drawing order (back to front).</summary>
    internal List<Graphic> DrawList => drawList;

    /// <summary>The root canvas above or at <paramref name="transform"/>, if any.</summary>
    public static Canvas? RootCanvasOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Canvas? found = null;
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                found = canvas;
            }
        }

        return found;
    }

    /// <summary>The transform from <paramref name="transform"/>'s local units to screen pixels (y down).</summary>
    public Matrix4x4 LocalToScreen(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Matrix4x4 m = Matrix4x4.Identity;
        Transform? t = transform;
        while (t is not null && t != Transform)
        {
            m *= t.LocalMatrix;
            t = t.Parent;
        }

        if (t != Transform)
        {
            throw new ArgumentException($"'{transform.Name}' is not under canvas '{Name}'.", nameof(transform));
        }

        return m * CanvasToScreen();
    }

    /// <summary>A screen point (pixels, y down) in <paramref name="transform"/>'s local units; false if it cannot be inverted.</summary>
    public bool ScreenToLocal(Transform transform, Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToScreen(transform), out Matrix4x4 inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnEnable()
    {
        EventSystem system = EventSystem.Require();
        enableSequence = system.NextCanvasSequence();
        system.AddCanvas(this);
        UpdateDrawOrder();
    }

    protected override void OnDisable() => EventSystem.Current?.RemoveCanvas(this);

    protected override void OnLateUpdate()
    {
        if (!IsRoot)
        {
            return;
        }

        Layout();
        for (int i = 0; i < drawList.Count; i++)
        {
            drawList[i].RebuildIfNeeded();
        }
    }

    public override void Draw(IDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!IsRoot)
        {
            return;
        }

        Layout();
        Rect? clip = null;
        for (int i = 0; i < drawList.Count; i++)
        {
            Graphic g = drawList[i];
            UIMesh mesh = g.Mesh;
            Color tint = g.Tint;
            float alpha = g.GroupAlpha * tint.A;
            if (mesh.IndexCount == 0 || alpha <= 0f || g.IsClippedAway)
            {
                continue;
            }

            if (g.ClipRect != clip)
            {
                clip = g.ClipRect;
                context.SetClipRect(clip);
            }

            if (g.Material is { } material && material.Shader.FindProperty(ClipRectProperty) is not null)
            {
                Rect r = clip ?? Unclipped;
                material.SetVector(ClipRectProperty, new Vector4(r.XMin, r.YMin, r.XMax, r.YMax));
                material.SetFloat(ClipScaleProperty, ScaleFactor);
            }

            context.DrawMesh(g.MainTexture, mesh.Vertices, mesh.Indices, g.ToScreen, tint with { A = alpha }, g.Material);
        }

        if (clip is not null)
        {
            context.SetClipRect(null);
        }
    }

    /// <summary>Sizes the canvas to the screen, places every rectangle and notes each graphic's screen transform.</summary>
    internal void Layout()
    {
        ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
        RectTransform.SetScreenArea(new Vector2(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor));
        drawList.Clear();
        Walk(Transform, CanvasToScreen(), 1f, true, true, null);
    }

    /// <summary>Screen pixels per unit for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        float byWidth = MathF.Log2(screenWidth / referenceResolution.X);
        float byHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * matchWidthOrHeight);
    }

    private Matrix4x4 CanvasToScreen() =>
        Matrix4x4.CreateScale(ScaleFactor, -ScaleFactor, 1f) * Matrix4x4.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);

    private void Walk(Transform transform, Matrix4x4 parentToScreen, float alpha, bool reachable, bool isRoot, Rect? clip)
    {
        SceneObject sceneObject = transform.SceneObject;
        if (!isRoot)
        {
            if (!sceneObject.ActiveSelf)
            {
                return;
            }

            if (transform is RectTransform rect)
            {
                rect.Sync();
            }
        }

        Matrix4x4 toScreen = isRoot ? parentToScreen : transform.LocalMatrix * parentToScreen;
        List<Component> components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                reachable &= group.BlocksRaycasts;
            }
        }

        Rect? childClip = clip;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.ToScreen = toScreen;
                graphic.GroupAlpha = alpha;
                graphic.Reachable = reachable;
                graphic.Canvas = this;
                graphic.ClipRect = clip;
                graphic.IsClippedAway = clip is Rect c && !ScreenBounds(graphic.RectTransform.Rect, toScreen).Overlaps(c);
                drawList.Add(graphic);
            }
            else if (components[i] is RectMask { IsActiveAndEnabled: true } mask && transform is RectTransform maskRect)
            {
                Rect bounds = ScreenBounds(maskRect.Rect, toScreen);
                childClip = childClip is Rect outer ? Intersect(outer, bounds) : bounds;
                mask.ScreenRect = childClip;
            }
        }

        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], toScreen, alpha, reachable, false, childClip);
        }
    }

    /// <summary>The screen box around a local rectangle (its corners through <paramref name="toScreen"/>).</summary>
    private static Rect ScreenBounds(Rect local, in Matrix4x4 toScreen)
    {
        Vector2 a = Vector2.Transform(new Vector2(local.XMin, local.YMin), toScreen);
        Vector2 b = Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen);
        Vector2 c = Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen);
        Vector2 d = Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The overlap of two rectangles; empty (no width or height) where they do not meet.</summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.XMin, b.XMin);
        float yMin = MathF.Max(a.YMin, b.YMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        float yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }

    // Sort order first, then the order of switching on; the whole range stays above the world's sprites.
    private void UpdateDrawOrder() => DrawOrder = sortOrder * 32768 + (enableSequence & 0x7FFF);
}
