namespace KZ.Engine.UI;

/// <summary>The button went up after a press this object received.</summary>
public interface IPointerUpHandler : IUIEventListener
{
    void OnPointerUp(PointerEventData eventData);
}
