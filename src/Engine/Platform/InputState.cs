using System.Numerics;

namespace KZ.Engine.Platform;

/// <summary>The pointer and key state of one run; the world holds it in a field and <see cref="Input"/> reads it.</summary>
internal sealed class InputState
{
    /// <summary>Button changes kept per frame; far more than a hand can tap in one frame.</summary>
    public const int MaxPointerEvents = 32;

    private readonly PointerEvent[] pointerEvents = new PointerEvent[MaxPointerEvents];

    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public string TypedText = "";
    public bool BackspacePressed;
    public bool EnterPressed;
    public bool EscapePressed;

    /// <summary>The button changes of this frame, in the order they happened.</summary>
    public int PointerEventCount { get; private set; }

    public PointerEvent GetPointerEvent(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PointerEventCount);
        return pointerEvents[index];
    }

    /// <summary>
    /// Moves the pointer and records a change of the button, so a press and a release within one frame are both
    /// kept, in order.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held == PointerHeld)
        {
            return;
        }

        PointerHeld = held;
        PointerPressed |= held;
        PointerReleased |= !held;
        if (PointerEventCount < MaxPointerEvents)
        {
            pointerEvents[PointerEventCount++] = new PointerEvent(position, held);
        }
        else
        {
            // A full queue ends in the opposite change: dropping that one keeps downs and ups alternating and the
            // button's last state true.
            PointerEventCount--;
        }
    }

    public void EndFrame()
    {
        PointerEventCount = 0;
        PointerPressed = false;
        PointerReleased = false;
        TypedText = "";
        BackspacePressed = false;
        EnterPressed = false;
        EscapePressed = false;
    }
}
