namespace KZ.Engine.UI;

/// <summary>The scroll wheel moved over the object.</summary>
public interface IScrollHandler : IUIEventListener
{
    void OnScroll(PointerEventData eventData);
}
