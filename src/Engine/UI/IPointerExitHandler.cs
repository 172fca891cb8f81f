namespace KZ.Engine.UI;

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitHandler : IUIEventListener
{
    void OnPointerExit(PointerEventData eventData);
}
