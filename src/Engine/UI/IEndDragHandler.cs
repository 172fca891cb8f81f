namespace KZ.Engine.UI;

/// <summary>The button went up at the end of a drag.</summary>
public interface IEndDragHandler : IUIEventListener
{
    void OnEndDrag(PointerEventData eventData);
}
