using KZ.Engine;
using KZ.Engine.UI;
using QuorinHot;

/// <summary>
/// Turns the pointer events that reach a UI object into callbacks the game assigns, so the interpreted code
/// never implements the event interfaces itself. An event without a callback is ignored.
/// </summary>
public sealed class UIEventDispatch : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler,
    IPointerDownHandler, IPointerExitHandler, IPointerUpHandler, IPointerEnterHandler
{
    public Callback<PointerEventData>? OnBeginDragEvent { get; set; }

    public Callback<PointerEventData>? OnDragEvent { get; set; }

    public Callback<PointerEventData>? OnEndDragEvent { get; set; }

    public Callback<PointerEventData>? OnPointerClickEvent { get; set; }

    public Callback<PointerEventData>? OnPointerDownEvent { get; set; }

    public Callback<PointerEventData>? OnPointerExitEvent { get; set; }

    public Callback<PointerEventData>? OnPointerUpEvent { get; set; }

    public Callback<PointerEventData>? OnPointerEnterEvent { get; set; }

    /// <summary>The dispatcher on <paramref name="target"/>, added to it first if it has none.</summary>
    public static UIEventDispatch GetUIEventDispatch(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<UIEventDispatch>() ?? target.AddComponent<UIEventDispatch>();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => OnEndDragEvent?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => OnPointerClickEvent?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => OnPointerDownEvent?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => OnPointerExitEvent?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => OnPointerUpEvent?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => OnPointerEnterEvent?.Invoke(eventData);
}
