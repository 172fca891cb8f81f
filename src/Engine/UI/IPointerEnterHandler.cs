namespace KZ.Engine.UI;

/// <summary>The pointer came over the object or one of its children.</summary>
public interface IPointerEnterHandler : IUIEventListener
{
    void OnPointerEnter(PointerEventData eventData);
}
