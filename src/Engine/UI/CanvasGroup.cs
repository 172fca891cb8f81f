using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies every graphic below, and it can make the subtree
/// ignore the pointer or stop its buttons and sliders from reacting.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [DocumentField] private float alpha = 1f;
    [DocumentField] private bool interactable = true;
    [DocumentField] private bool blocksRaycasts = true;
    [DocumentField] private bool ignoreParentGroups;

    /// <summary>0..1; multiplied with the groups above unless <see cref="IgnoreParentGroups"/> is set.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>When false the subtree's graphics are not hit by the pointer.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => ignoreParentGroups = value;
    }
}
