namespace KZ.Engine.UI;

/// <summary>The pointer moved far enough while pressed to start a drag.</summary>
public interface IBeginDragHandler : IUIEventListener
{
    void OnBeginDrag(PointerEventData eventData);
}
