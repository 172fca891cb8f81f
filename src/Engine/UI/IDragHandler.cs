namespace KZ.Engine.UI;

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IUIEventListener
{
    void OnDrag(PointerEventData eventData);
}
