using System.Numerics;

namespace KZ.Engine.UI;

/// <summary>
/// The pointer's state handed to every UI event handler: where it is and was pressed (screen pixels, y down),
/// which objects it entered, pressed and drags, and what lay under it then. One record is reused.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The top-most object under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that handled the press (down, or else click); it gets up and click.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that was hit at the press, whether it handled it or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A release on <see cref="PointerPress"/> still counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Game time of the last click, for counting double clicks.</summary>
    public double ClickTime { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
