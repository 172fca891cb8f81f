namespace KZ.Engine.UI;

/// <summary>The scroll wheel moved over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
