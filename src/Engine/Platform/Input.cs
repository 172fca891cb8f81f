using System.Numerics;

namespace KZ.Engine.Platform;

/// <summary>
/// Pointer state of the current frame of the current run, in screen pixels (origin top left, y down). The window
/// player fills it from the mouse before each frame; headless tests set it themselves. Each world starts with
/// nothing held; every press and release of a frame is kept in order (<see cref="GetPointerEvent"/>); outside any
/// world it is the process-wide set of <see cref="RunServices.Current"/>.
/// </summary>
public static class Input
{
    public static Vector2 PointerPosition
    {
        get => State.PointerPosition;
        set => State.PointerPosition = value;
    }

    /// <summary>The primary button is held.</summary>
    public static bool PointerHeld
    {
        get => State.PointerHeld;
        set => State.PointerHeld = value;
    }

    /// <summary>The primary button went down this frame.</summary>
    public static bool PointerPressed
    {
        get => State.PointerPressed;
        set => State.PointerPressed = value;
    }

    /// <summary>The primary button went up this frame.</summary>
    public static bool PointerReleased
    {
        get => State.PointerReleased;
        set => State.PointerReleased = value;
    }

    /// <summary>Text typed this frame.</summary>
    public static string TypedText
    {
        get => State.TypedText;
        set => State.TypedText = value;
    }

    public static bool BackspacePressed
    {
        get => State.BackspacePressed;
        set => State.BackspacePressed = value;
    }

    public static bool EnterPressed
    {
        get => State.EnterPressed;
        set => State.EnterPressed = value;
    }

    public static bool EscapePressed
    {
        get => State.EscapePressed;
        set => State.EscapePressed = value;
    }

    /// <summary>How many button changes this frame had (a tap within one frame has two).</summary>
    public static int PointerEventCount => State.PointerEventCount;

    /// <summary>
    /// Sets the pointer for the coming frame: moved to a point, pressed, held or released. Calls within one frame
    /// add up: pressing and releasing before the frame runs is a tap, twice is two taps.
    /// </summary>
    public static void SetPointer(Vector2 position, bool held) => State.SetPointer(position, held);

    /// <summary>The button change number <paramref name="index"/> of this frame, in the order they happened.</summary>
    public static PointerEvent GetPointerEvent(int index) => State.GetPointerEvent(index);

    /// <summary>Clears the one-frame flags; the players call it after each frame.</summary>
    public static void EndFrame() => State.EndFrame();

    private static InputState State => World.Current?.InputState ?? RunServices.Current.Get<InputState>();
}
