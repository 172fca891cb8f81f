using System.Numerics;
using KZ.Engine.Platform;
using Raylib_cs;

namespace KZ.Engine.Players;

/// <summary>
/// Listens to the X server beside the window backend and gives the run the left-button taps the backend's poll
/// lost (a press and release sent together, as a touchpad's tap-to-click does). Without X or its input extension
/// it does nothing.
/// </summary>
internal sealed class MissedTapRecovery : IDisposable
{
    private const int LeftButton = 1;

    private readonly X11RawButtons source;
    private readonly TapReconciler reconciler = new();

    private MissedTapRecovery(X11RawButtons source) => this.source = source;

    /// <summary>Taps added so far.</summary>
    public int Recovered => reconciler.Recovered;

    /// <summary>The recovery, or null where the display offers no raw button events.</summary>
    public static MissedTapRecovery? TryStart()
    {
        X11RawButtons? source = X11RawButtons.TryOpen();
        return source is null ? null : new MissedTapRecovery(source);
    }

    /// <summary>Call after each look at the backend's input, with the button state that look found.</summary>
    public void Sample(InputState input, bool held)
    {
        reconciler.Observe(held);
        while (source.TryRead(out int button, out bool pressed))
        {
            if (button != LeftButton)
            {
                continue;
            }

            // Only a press needs a place: a release ends whatever press came before, wherever the pointer went.
            Vector2 position = default;
            bool inside = pressed && PointerInFocusedWindow(out position);
            reconciler.Hear(pressed, inside, position);
        }

        reconciler.Settle(input);
    }

    /// <summary>The server sends the presses of every window; only the ones on ours, while it has the keys, are ours.</summary>
    private bool PointerInFocusedWindow(out Vector2 position)
    {
        position = default;
        if (!Raylib.IsWindowFocused() || !source.TryGetPointer(out Vector2 onScreen))
        {
            return false;
        }

        position = onScreen - Raylib.GetWindowPosition();
        return position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
    }

    public void Dispose() => source.Dispose();
}
