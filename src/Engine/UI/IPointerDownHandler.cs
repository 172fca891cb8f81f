namespace KZ.Engine.UI;

/// <summary>The primary button went down over the object.</summary>
public interface IPointerDownHandler : IUIEventListener
{
    void OnPointerDown(PointerEventData eventData);
}
