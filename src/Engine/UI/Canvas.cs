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
        if (!IsRoot)
        {
            return;
        }

        Layout();
        for (int i = 0; i < drawList.Count; i++)
        {
            Graphic g = drawList[i];
            UIMesh mesh = g.Mesh;
            Color tint = g.Tint;
            float alpha = g.GroupAlpha * tint.A;
            if (mesh.IndexCount == 0 || alpha <= 0f)
            {
                continue;
            }

            context.DrawMesh(g.MainTexture, mesh.Vertices, mesh.Indices, g.ToScreen, tint with { A = alpha }, g.Material);
        }
    }

    /// <summary>Sizes the canvas to the screen, places every rectangle and notes each graphic's screen transform.</summary>
    internal void Layout()
    {
        ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
        RectTransform.SetScreenArea(new Vector2(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor));
        drawList.Clear();
        Walk(Transform, CanvasToScreen(), 1f, true, true);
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

    private void Walk(Transform transform, Matrix4x4 parentToScreen, float alpha, bool reachable, bool isRoot)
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

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.ToScreen = toScreen;
                graphic.GroupAlpha = alpha;
                graphic.Reachable = reachable;
                graphic.Canvas = this;
                drawList.Add(graphic);
            }
        }

        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], toScreen, alpha, reachable, false);
        }
    }

    // Sort order first, then the order of switching on; the whole range stays above the world's sprites.
    private void UpdateDrawOrder() => DrawOrder = sortOrder * 32768 + (enableSequence & 0x7FFF);
}
