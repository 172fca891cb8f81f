/*
 * Two behaviours that the pointer tests attach to objects to make event delivery visible as a list
 * of strings. The first turns each handler call into an entry, so a test can compare the exact
 * sequence. The second stands in front of other objects and forwards press, release and click to
 * what it found beneath itself. Its release and click depend on an earlier press, because that is
 * where the list of targets is filled.
 */
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

/// <summary>Writes every pointer event its object receives into a shared list, as "name:event".</summary>
public sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; set; } = [];

    public bool Drags { get; set; } = true;

    private void Note(string what) => Events.Add($"{Name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note("click");

    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("init");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    /// <summary>
    /// Carries the pointer's x, so a test can tell successive drag steps apart, as in "Area:drag
    /// 670".
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Note($"drag {eventData.Position.X}");

    public void OnEndDrag(PointerEventData eventData) => Note("end");
}

/// <summary>
/// Catches pointer events and passes each on to the other objects under the pointer at the press, as an overlay
/// that must not block what lies beneath does.
/// </summary>
public sealed class PassDown : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Filled at the press and read again at release and click, so those go to the objects found at
    /// the press position even if the pointer has moved since.
    /// </summary>
    private readonly List<RaycastResult> below = [];

    public List<string> Events { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData)
    {
        Events.Add($"{Name}:down");
        EventSystem.Current!.RaycastAll(eventData.Position, below);
        Pass(UIEventKind.PointerDown, eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => Pass(UIEventKind.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Pass(UIEventKind.PointerClick, eventData);

    private void Pass(UIEventKind kind, PointerEventData eventData)
    {
        foreach (RaycastResult hit in below)
        {
            // The raycast can return this object too, and sending the event to itself would run
            // the same handler again.
            if (hit.SceneObject != SceneObject)
            {
                EventSystem.Execute(hit.SceneObject, kind, eventData);
            }
        }
    }
}
