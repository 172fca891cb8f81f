namespace KZ.Engine.UI;

/// <summary>The primary button went down over the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
