using System.Numerics;

namespace KZ.Engine.Platform;

/// <summary>The pointer and key state of one run; the world holds it in a field and <see cref="Input"/> reads it.</summary>
internal sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public string TypedText = "";
    public bool BackspacePressed;
    public bool EnterPressed;
    public bool EscapePressed;

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    public void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        TypedText = "";
        BackspacePressed = false;
        EnterPressed = false;
        EscapePressed = false;
    }
}
