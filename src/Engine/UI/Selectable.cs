using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// A UI control that reacts to the pointer: it can be switched off (<see cref="Interactable"/>, or by a canvas
/// group above it) and tints its target graphic for its normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [DocumentField] private bool interactable = true;
    [DocumentField] private Graphic? targetGraphic;
    [DocumentField] private ColorBlock colors = ColorBlock.Default;

    private bool hovered;
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UpdateTint();
        }
    }

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            UpdateTint();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            UpdateTint();
        }
    }

    public bool IsPressed => pressed;

    public bool IsHovered => hovered;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        UpdateTint();
    }

    protected override void OnEnable()
    {
        targetGraphic ??= GetComponent<Graphic>();
        UpdateTint();
    }

    protected override void OnDisable()
    {
        hovered = false;
        pressed = false;
        if (targetGraphic is not null)
        {
            targetGraphic.Tint = Color.White;
        }
    }

    private void UpdateTint()
    {
        if (targetGraphic is null || !IsAttached)
        {
            return;
        }

        targetGraphic.Tint = !IsInteractable() ? colors.Disabled : pressed ? colors.Pressed : hovered ? colors.Highlighted : colors.Normal;
    }
}
