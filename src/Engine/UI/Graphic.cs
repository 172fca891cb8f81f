using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// A UI element that draws: it generates a mesh in its rectangle's local units, hands it to the mesh
/// modifiers on its object, and is drawn by its canvas in hierarchy order. The mesh is rebuilt only when
/// something that shapes it changed (its fields, its rectangle, a modifier).
/// </summary>
public abstract class Graphic : Behaviour
{
    [DocumentField] private Color color = Color.White;
    [DocumentField] private bool raycastTarget = true;
    [DocumentField] private Material? material;

    private readonly UIMesh mesh = new();
    private bool dirty = true;
    private Rect builtRect;

    /// <summary>The graphic's colour; vertices carry it, so changing it rebuilds the mesh.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                dirty = true;
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>A material with its own shader and values; without one the player's UI shader draws it.</summary>
    public Material? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>A colour multiplied in when drawing (a button's state colour), so changing it needs no rebuild.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The texture the mesh's texture coordinates refer to; none draws in plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The canvas that drew or laid it out last.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The generated mesh, rebuilt first if it is out of date.</summary>
    public UIMesh Mesh
    {
        get
        {
            RebuildIfNeeded();
            return mesh;
        }
    }

    /// <summary>Local-to-screen transform from the last layout (screen pixels, y down).</summary>
    internal Matrix4x4 ToScreen;

    /// <summary>The product of the canvas groups above it at the last layout.</summary>
    internal float GroupAlpha = 1f;

    /// <summary>Whether the last layout found it reachable by the pointer (no group above blocks it).</summary>
    internal bool Reachable;

    /// <summary>
    /// The overlap of the masks above it at the last layout, in screen pixels (y down); null when no mask
    /// clips it. Outside it the graphic is neither drawn nor hit.
    /// </summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>Whether the last layout found it wholly outside its <see cref="ClipRect"/>, so it is not drawn.</summary>
    public bool IsClippedAway { get; internal set; }

    /// <summary>Marks the mesh out of date; it is rebuilt before its next use.</summary>
    public void SetVerticesDirty() => dirty = true;

    /// <summary>Whether a point in screen pixels lies inside the rectangle as it was last laid out, and inside its clip.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (ClipRect is Rect clip && !clip.Contains(screenPoint))
        {
            return false;
        }

        if (!Matrix4x4.Invert(ToScreen, out Matrix4x4 toLocal))
        {
            return false;
        }

        Vector2 local = Vector2.Transform(screenPoint, toLocal);
        Rect r = RectTransform.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnEnable() => dirty = true;

    /// <summary>Writes the graphic's own mesh for <paramref name="rect"/> (the local rectangle).</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Rect rect);

    /// <summary>Lets a graphic ask for a rebuild for reasons of its own (a font atlas that moved).</summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>The canvas's scale from its units to screen pixels (1 before the first layout).</summary>
    protected float CanvasScale => Canvas?.ScaleFactor ?? 1f;

    internal void RebuildIfNeeded()
    {
        Rect rect = RectTransform.Rect;
        if (!dirty && rect == builtRect && !IsMeshStale())
        {
            return;
        }

        dirty = false;
        builtRect = rect;
        mesh.Clear();
        OnPopulateMesh(mesh, rect);
        List<Component> components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                try
                {
                    modifier.ModifyMesh(mesh);
                }
                catch (Exception error)
                {
                    EngineLog.Exception(error);
                }
            }
        }
    }

    /// <summary>The vertex colour for this graphic's colour multiplied by <paramref name="extra"/>.</summary>
    protected Color32 VertexColor(Color extra) =>
        (Color32)new Color(color.R * extra.R, color.G * extra.G, color.B * extra.B, color.A * extra.A);
}
