using System.Numerics;
using KZ.Engine.Platform;

namespace KZ.Engine.UI;

/// <summary>
/// Routes the pointer to the UI at the start of every frame. The top-most graphic under the pointer decides the
/// target; each event goes to the first object, from the target up through its parents, that has a handler
/// for it. Enter and exit follow the pointer across objects; down, up and click follow a press; a press that
/// moves past <see cref="DragThreshold"/> starts a drag. A component can pass an event on to the objects below
/// it with <see cref="RaycastAll"/> and <see cref="Execute"/>. One event system serves each running world.
/// </summary>
public sealed class EventSystem : IFrameHook
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];
    private readonly List<RaycastResult> hits = [];
    private readonly List<SceneObject> exitChain = [];
    private int canvasSequence;
    private SceneObject? lastClicked;

    private EventSystem(World world) => world.AddFrameHook(this);

    /// <summary>The event system of the current world, once a canvas was switched on in it.</summary>
    public static EventSystem? Current => World.Current?.EventSystem;

    /// <summary>How far (screen pixels) a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Two clicks within this many seconds count as one double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The one pointer's event record.</summary>
    public PointerEventData Pointer { get; } = new();

    /// <summary>When false, the pointer drives nothing (a modal state of the game, a test).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The canvases switched on, in the order they were switched on.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The current world's event system, created on first use.</summary>
    public static EventSystem Require()
    {
        World running = World.Require();
        return running.EventSystem ??= new EventSystem(running);
    }

    /// <summary>
    /// Every UI graphic under a screen point that the pointer can hit, front to back: root canvases from the
    /// highest sort order down, and within a canvas from the last drawn to the first.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            List<Graphic> graphics = sorted[c].DrawList;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                Graphic g = graphics[i];
                if (g.RaycastTarget && g.Reachable && g.IsAlive && g.ContainsScreenPoint(screenPosition))
                {
                    results.Add(new RaycastResult(g.SceneObject, g, sorted[c], screenPosition));
                }
            }
        }
    }

    /// <summary>Delivers one event to <paramref name="target"/>'s own handlers only; true when one took it.</summary>
    public static bool Execute(SceneObject? target, UIEventKind kind, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (target is null || !target.IsAlive)
        {
            return false;
        }

        bool handled = false;
        List<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!IsLive(c))
            {
                continue;
            }

            if (Handles(c, kind))
            {
                handled = true;
                SafeDeliver(c, kind, eventData);
            }

            if (c is IUIEventListenerHost host)
            {
                IReadOnlyList<IUIEventListener> hosted = host.UIEventListeners;
                for (int h = 0; h < hosted.Count; h++)
                {
                    if (Handles(hosted[h], kind))
                    {
                        handled = true;
                        SafeDeliver(hosted[h], kind, eventData);
                    }
                }
            }
        }

        return handled;
    }

    private static void SafeDeliver(object handler, UIEventKind kind, PointerEventData eventData)
    {
        try
        {
            Deliver(handler, kind, eventData);
        }
        catch (Exception error)
        {
            EngineLog.Exception(error);
        }
    }

    /// <summary>Delivers to the first object from <paramref name="start"/> upwards with a handler; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? start, UIEventKind kind, PointerEventData eventData)
    {
        SceneObject? handler = GetEventHandler(start, kind);
        if (handler is not null)
        {
            Execute(handler, kind, eventData);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="start"/> upwards that would handle <paramref name="kind"/>.</summary>
    public static SceneObject? GetEventHandler(SceneObject? start, UIEventKind kind)
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.SceneObject, kind))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool HasHandler(SceneObject sceneObject, UIEventKind kind)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        List<Component> components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (Accepts(components[i], kind))
            {
                return true;
            }
        }

        return false;
    }

    void IFrameHook.OnFrameStart()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRoot)
            {
                canvases[i].Layout();
            }
        }

        if (Enabled)
        {
            ProcessPointer();
        }
    }

    void IFrameHook.OnFrameEnd()
    {
    }

    internal int NextCanvasSequence() => ++canvasSequence;

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Plays the frame's button changes in order, each where it happened, so a tap that began and ended within
    /// one frame is a click and two such taps are two; then follows the pointer to where it is now.
    /// </summary>
    private void ProcessPointer()
    {
        PointerEventData data = Pointer;
        int count = Input.PointerEventCount;
        for (int i = 0; i < count; i++)
        {
            PointerEvent change = Input.GetPointerEvent(i);
            SceneObject? under = Locate(data, change.Position);
            if (change.Down)
            {
                Press(data, under, change.Position);
            }
            else
            {
                UpdateDrag(data, change.Position);
                Release(data, under);
            }
        }

        Vector2 position = Input.PointerPosition;
        Locate(data, position);
        if (Input.PointerHeld)
        {
            UpdateDrag(data, position);
        }
    }

    /// <summary>Moves the record to a point and tells the objects the pointer left and reached; the object under it.</summary>
    private SceneObject? Locate(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        data.ResetUsed();

        RaycastAll(position, hits);
        RaycastResult top = hits.Count > 0 ? hits[0] : default;
        data.PointerCurrentRaycast = top;
        SceneObject? current = top.SceneObject;

        // A touch arrives and presses at once: the object hears the pointer come before it hears the press.
        UpdateHover(data, current);
        return current;
    }

    private void Press(PointerEventData data, SceneObject? current, Vector2 position)
    {
        data.PressPosition = position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;

        SceneObject? pressed = ExecuteHierarchy(current, UIEventKind.PointerDown, data) ?? GetEventHandler(current, UIEventKind.PointerClick);
        double now = Time.TimeAsDouble;
        data.ClickCount = pressed is not null && pressed == lastClicked && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = GetEventHandler(current, UIEventKind.Drag);
        if (data.PointerDrag is not null)
        {
            Execute(data.PointerDrag, UIEventKind.InitializePotentialDrag, data);
        }
    }

    private void UpdateDrag(PointerEventData data, Vector2 position)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            Execute(data.PointerDrag, UIEventKind.BeginDrag, data);
            data.Dragging = true;

            // A press that turned into someone else's drag is no longer a click.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                Execute(data.PointerPress, UIEventKind.PointerUp, data);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Execute(data.PointerDrag, UIEventKind.Drag, data);
        }
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        SceneObject? pressed = data.PointerPress;
        if (pressed is not null)
        {
            Execute(pressed, UIEventKind.PointerUp, data);
            if (data.EligibleForClick && pressed == GetEventHandler(current, UIEventKind.PointerClick))
            {
                data.ClickTime = Time.TimeAsDouble;
                lastClicked = pressed;
                Execute(pressed, UIEventKind.PointerClick, data);
            }
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            Execute(data.PointerDrag, UIEventKind.EndDrag, data);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over, up to their common parent.</summary>
    private void UpdateHover(PointerEventData data, SceneObject? current)
    {
        SceneObject? previous = data.PointerEnter;
        if (previous == current)
        {
            return;
        }

        exitChain.Clear();
        for (Transform? t = previous is { IsAlive: true } ? previous.Transform : null; t is not null; t = t.Parent)
        {
            exitChain.Add(t.SceneObject);
        }

        SceneObject? common = null;
        for (Transform? t = current?.Transform; t is not null && common is null; t = t.Parent)
        {
            if (exitChain.Contains(t.SceneObject))
            {
                common = t.SceneObject;
            }
        }

        foreach (SceneObject left in exitChain)
        {
            if (left == common)
            {
                break;
            }

            Execute(left, UIEventKind.PointerExit, data);
        }

        data.PointerEnter = current;
        for (Transform? t = current?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Execute(t.SceneObject, UIEventKind.PointerEnter, data);
        }
    }

    private static bool Accepts(Component c, UIEventKind kind)
    {
        if (!IsLive(c))
        {
            return false;
        }

        if (Handles(c, kind))
        {
            return true;
        }

        if (c is IUIEventListenerHost host)
        {
            IReadOnlyList<IUIEventListener> hosted = host.UIEventListeners;
            for (int h = 0; h < hosted.Count; h++)
            {
                if (Handles(hosted[h], kind))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => c is not Behaviour { IsActiveAndEnabled: false } && !c.IsDestroyed;

    private static bool Handles(object handler, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => handler is IPointerEnterHandler,
        UIEventKind.PointerExit => handler is IPointerExitHandler,
        UIEventKind.PointerDown => handler is IPointerDownHandler,
        UIEventKind.PointerUp => handler is IPointerUpHandler,
        UIEventKind.PointerClick => handler is IPointerClickHandler,
        UIEventKind.InitializePotentialDrag => handler is IInitializePotentialDragHandler,
        UIEventKind.BeginDrag => handler is IBeginDragHandler,
        UIEventKind.Drag => handler is IDragHandler,
        UIEventKind.EndDrag => handler is IEndDragHandler,
        UIEventKind.Scroll => handler is IScrollHandler,
        _ => false,
    };

    private static void Deliver(object c, UIEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case UIEventKind.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case UIEventKind.PointerExit: ((IPointerExitHandler)c).OnPointerExit(data); break;
            case UIEventKind.PointerDown: ((IPointerDownHandler)c).OnPointerDown(data); break;
            case UIEventKind.PointerUp: ((IPointerUpHandler)c).OnPointerUp(data); break;
            case UIEventKind.PointerClick: ((IPointerClickHandler)c).OnPointerClick(data); break;
            case UIEventKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(data); break;
            case UIEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
            case UIEventKind.Drag: ((IDragHandler)c).OnDrag(data); break;
            case UIEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
            case UIEventKind.Scroll: ((IScrollHandler)c).OnScroll(data); break;
        }
    }

    /// <summary>Keeps root canvases in drawing order (insertion sort: the list is short and nearly sorted).</summary>
    private void SortCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsRoot)
            {
                continue;
            }

            int at = sorted.Count;
            sorted.Add(canvas);
            while (at > 0 && sorted[at - 1].DrawOrder > canvas.DrawOrder)
            {
                sorted[at] = sorted[at - 1];
                at--;
            }

            sorted[at] = canvas;
        }
    }
}
