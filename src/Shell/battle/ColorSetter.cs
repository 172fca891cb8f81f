using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Rendering;

/// <summary>
/// Tints a character or object: gathers its renderers' own material instances once (never the shared
/// material, so tinting one object leaves every other alone) and sets or reads their main colour together.
/// Renderers on objects tagged "AvoidColorSetter" keep their colour.
/// </summary>
public sealed class ColorSetter : Behaviour
{
    public const string AvoidTag = "AvoidColorSetter";

#pragma warning disable CA1002, CA2227 // The game code reads the list as a list.
    public List<Material>? materials = [];
#pragma warning restore CA1002, CA2227

    // The renderer each collected instance belongs to: an instance "still exists" while its renderer does.
    private readonly List<Renderer> owners = [];

    public Color color
    {
        get
        {
            if (materials is { Count: > 0 } && owners[0].IsAlive)
            {
                return materials[0].Color;
            }

            return Color.White;
        }

        set
        {
            if (materials is not { Count: > 0 })
            {
                return;
            }

            for (int i = 0; i < materials.Count; i++)
            {
                if (owners[i].IsAlive)
                {
                    materials[i].Color = value;
                }
            }
        }
    }

    public void AddMats(Renderer[] renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        materials ??= [];
        foreach (Renderer renderer in renderers)
        {
            if (renderer.SceneObject.Tag == AvoidTag)
            {
                continue;
            }

            materials.Add(renderer.Material);
            owners.Add(renderer);
        }
    }

    protected override void OnCreate()
    {
        var own = new List<Renderer>();
        SceneObject.GetComponents(own);
        AddMats([.. own]);
        AddMats([.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: false)]);
    }

    // The instances are this component's: giving each renderer its shared material back drops its copy.
    protected override void OnDestroy()
    {
        foreach (Renderer renderer in owners)
        {
            if (renderer.IsAlive && renderer.HasMaterialInstance)
            {
                renderer.SharedMaterial = renderer.SharedMaterial;
            }
        }

        owners.Clear();
        materials = null;
    }
}
