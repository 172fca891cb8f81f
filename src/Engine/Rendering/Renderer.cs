using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;

namespace KZ.Engine.Rendering;

/// <summary>
/// The base of everything drawn in the world through cameras: sprites, meshes and particles. Each camera draws
/// the renderers its culling mask and view let through, by sorting layer, then <see cref="SortingOrder"/>, then
/// farther (greater z from the camera) first; renderers that tie on all three are grouped by texture so they
/// share a batch, then kept in the order they were switched on.
/// </summary>
public abstract class Renderer : Behaviour
{
    // One textured, vertex-coloured shader stands for "no material": the window player draws it with its own.
    private static readonly ShaderSource DefaultShader = new("Sprites/Default", null, null);

    [DocumentField] private int sortingLayerId;
    [DocumentField] private int sortingOrder;
    [DocumentField] private Material? sharedMaterial;
    private Material? instance;

    /// <summary>The sorting layer's id (stable when the project reorders its layers).</summary>
    public int SortingLayerId
    {
        get => sortingLayerId;
        set => sortingLayerId = value;
    }

    /// <summary>The sorting layer by name; setting a name no layer has is refused.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.Current.NameOf(sortingLayerId) ?? SortingLayers.DefaultName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int id = SortingLayers.Current.IdOf(value);
            if (id < 0)
            {
                throw new ArgumentException($"There is no sorting layer '{value}'.", nameof(value));
            }

            sortingLayerId = id;
        }
    }

    /// <summary>The order within the sorting layer, -32768..32767; higher draws later (in front).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The material several renderers may share; changing it changes all of them.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material, made on first use as a copy of the shared one (or of the default), so
    /// changing it never touches the shared material or other renderers. It lives as long as the renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (instance is null)
            {
                Material source = sharedMaterial ?? new Material(DefaultShader) { Name = "Default" };
                instance = new Material(source) { Name = source.Name + " (Instance)" };
            }

            return instance;
        }
    }

    /// <summary>Whether <see cref="Material"/> made this renderer its own material.</summary>
    public bool HasMaterialInstance => instance is not null;

    /// <summary>The material drawn with: the renderer's own if it has one, else the shared one.</summary>
    public Material? DrawnMaterial => instance ?? sharedMaterial;

    /// <summary>What the renderer covers in world units (x right, y up), for culling.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>The texture the renderer draws with, so ties in sorting can share a batch.</summary>
    public abstract Texture2D? BatchTexture { get; }

    /// <summary>Draws through a camera: <paramref name="worldToScreen"/> maps world units to screen pixels.</summary>
    public abstract void Render(IDrawContext context, in Matrix4x4 worldToScreen);

    // Filled by the draw pass for the camera being drawn, so the sort compares fields instead of asking.
    internal int SortLayerPosition { get; set; }

    internal float SortDistance { get; set; }

    internal int SortBatch { get; set; }

    /// <summary>Set by the world each time the renderer is switched on; the last tie-break.</summary>
    internal long EnableSequence { get; set; }

    protected override void OnDestroy() => instance = null;

    /// <summary>The world-axis box around the corners of a local rectangle under the object's transform.</summary>
    protected Rect WorldBox(Rect local)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector3 a = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
        Vector3 b = Vector3.Transform(new Vector3(local.XMax, local.Y, 0f), m);
        Vector3 c = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), m);
        Vector3 d = Vector3.Transform(new Vector3(local.X, local.YMax, 0f), m);
        return Rect.FromMinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
