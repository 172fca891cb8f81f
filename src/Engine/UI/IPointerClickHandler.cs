namespace KZ.Engine.UI;

/// <summary>Press and release on the same object.</summary>
public interface IPointerClickHandler : IUIEventListener
{
    void OnPointerClick(PointerEventData eventData);
}
