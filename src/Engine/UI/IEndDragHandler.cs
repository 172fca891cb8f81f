namespace KZ.Engine.UI;

/// <summary>The button went up at the end of a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
