using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// Lets an overlay that catches the pointer pass each event on to the objects beneath it, front to back, as they
/// lay under the pointer at the last press; so a touch reaches what lies below without the overlay blocking it.
/// </summary>
public sealed class UIPassEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IDragHandler, IEndDragHandler, IBeginDragHandler, IInitializePotentialDragHandler, IScrollHandler
{
    /// <summary>Forwarding stops at an object with this tag: neither it nor anything behind it hears the event.</summary>
    public const string PreventPassEventTag = "PreventPassEvent";

    /// <summary>An object with this tag is skipped; forwarding goes on behind it.</summary>
    public const string OnlyNotPassThisTag = "OnlyNotPassThis";

    public bool Enable = true;

    /// <summary>Every UI object under the pointer at the last press, front to back.</summary>
    public readonly List<RaycastResult> results = [];

    /// <summary>The object the last press actually hit.</summary>
    public SceneObject? current;

    /// <summary>A forward is under way: an event that comes back to this overlay through the objects below stops here.</summary>
    public bool hasPassedEvent;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // A press that came back through the objects below must not refill the list being walked.
        if (hasPassedEvent)
        {
            return;
        }

        results.Clear();
        EventSystem.Current?.RaycastAll(eventData.Position, results);
        current = eventData.PointerCurrentRaycast.SceneObject;
        Pass(UIEventKind.PointerDown, eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => Pass(UIEventKind.PointerClick, eventData);

    public void OnPointerUp(PointerEventData eventData) => Pass(UIEventKind.PointerUp, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Pass(UIEventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Pass(UIEventKind.PointerExit, eventData);

    public void OnDrag(PointerEventData eventData) => Pass(UIEventKind.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Pass(UIEventKind.EndDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Pass(UIEventKind.BeginDrag, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Pass(UIEventKind.InitializePotentialDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Pass(UIEventKind.Scroll, eventData);

    /// <summary>Delivers one event to each object of the list alone (no bubbling to its parents), front to back.</summary>
    private void Pass(UIEventKind kind, PointerEventData eventData)
    {
        if (!Enable || hasPassedEvent)
        {
            return;
        }

        hasPassedEvent = true;
        try
        {
            for (int i = 0; i < results.Count; i++)
            {
                SceneObject target = results[i].SceneObject;
                if (target == current || target is not { IsAlive: true })
                {
                    continue;
                }

                // The stop tag is asked first, so an overlay that carries it ends the walk where it lies.
                if (target.Tag == PreventPassEventTag)
                {
                    break;
                }

                if (target != SceneObject && target.Tag != OnlyNotPassThisTag)
                {
                    EventSystem.Execute(target, kind, eventData);
                }
            }
        }
        finally
        {
            hasPassedEvent = false;
        }
    }
}
