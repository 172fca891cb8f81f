namespace KZ.Engine.UI;

/// <summary>A press landed on an object that can be dragged; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IUIEventListener
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
