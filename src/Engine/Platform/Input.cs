using System.Numerics;

namespace KZ.Engine;

/// <summary>
/// Pointer state of the current frame, in screen pixels (origin top left, y down). The window player fills it
/// from the mouse before each frame; headless tests set it themselves.
/// </summary>
public static class Input
{
    public static Vector2 PointerPosition { get; set; }

    /// <summary>The primary button is held.</summary>
    public static bool PointerHeld { get; set; }

    /// <summary>The primary button went down this frame.</summary>
    public static bool PointerPressed { get; set; }

    /// <summary>The primary button went up this frame.</summary>
    public static bool PointerReleased { get; set; }

    /// <summary>Text typed this frame.</summary>
    public static string TypedText { get; set; } = "";

    public static bool BackspacePressed { get; set; }

    public static bool EnterPressed { get; set; }

    public static bool EscapePressed { get; set; }

    /// <summary>Sets the pointer for the coming frame: moved to a point, pressed, held or released.</summary>
    public static void SetPointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>Clears the one-frame flags; the players call it after each frame.</summary>
    public static void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        TypedText = "";
        BackspacePressed = false;
        EnterPressed = false;
        EscapePressed = false;
    }

    public static void Reset()
    {
        EndFrame();
        PointerHeld = false;
        PointerPosition = default;
    }
}
