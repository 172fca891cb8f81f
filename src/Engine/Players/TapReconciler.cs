using System.Numerics;
using KZ.Engine.Platform;

namespace KZ.Engine.Players;

/// <summary>
/// Finds the taps the window backend's poll lost and adds them to the frame's input. The backend keeps only the
/// button's current state, so a press and its release that reach it in one batch leave no trace; a second
/// listener hears every press. Each press the listener heard inside the window is owed to the run until the
/// backend shows a press of its own; what is still owed once both agree the button is up is added as taps.
/// </summary>
internal sealed class TapReconciler
{
    /// <summary>
    /// Samples a heard change waits before it counts: the backend polls at least once in between, so a press both
    /// heard and polled is never owed even when the listener hears it first.
    /// </summary>
    public const int SettleSamples = 2;

    /// <summary>
    /// Quiet samples after which a press the backend saw but the listener placed outside the window (the pointer
    /// moved on before it was asked) is forgotten, so it cannot swallow a lost tap later.
    /// </summary>
    public const int ForgetSamples = 200;

    private const int MaxPending = 64;

    private readonly Heard[] pending = new Heard[MaxPending];
    private int pendingStart;
    private int pendingCount;
    private int sample;
    private int quietSamples;
    private bool backendHeld;
    private bool heardHeld;
    private int owed;
    private Vector2 lastPress;

    /// <summary>Taps added so far (for diagnostics and tests).</summary>
    public int Recovered { get; private set; }

    /// <summary>Starts a sample with the button's state as the backend's last poll left it.</summary>
    public void Observe(bool held)
    {
        sample++;
        quietSamples++;
        if (held && !backendHeld)
        {
            owed--;
            quietSamples = 0;
        }

        backendHeld = held;
    }

    /// <summary>
    /// A change the listener heard: <paramref name="inside"/> when the pointer lay in the focused window, where
    /// <paramref name="position"/> is, in window pixels.
    /// </summary>
    public void Hear(bool pressed, bool inside, Vector2 position)
    {
        if (pendingCount == MaxPending)
        {
            // Far more than a hand makes in two samples: something is flooding the server; drop, never grow.
            return;
        }

        pending[(pendingStart + pendingCount) % MaxPending] = new Heard(pressed, inside, position, sample);
        pendingCount++;
        quietSamples = 0;
    }

    /// <summary>Counts the heard changes old enough and adds the taps still owed once the button is up on both sides.</summary>
    public void Settle(InputState input)
    {
        while (pendingCount > 0 && sample - pending[pendingStart].Sample >= SettleSamples)
        {
            Heard change = pending[pendingStart];
            pendingStart = (pendingStart + 1) % MaxPending;
            pendingCount--;
            heardHeld = change.Pressed;
            if (change.Pressed && change.Inside)
            {
                owed++;
                lastPress = change.Position;
            }
        }

        if (owed < 0 && quietSamples >= ForgetSamples)
        {
            owed = 0;
        }

        if (owed <= 0 || backendHeld || heardHeld || pendingCount > 0)
        {
            return;
        }

        Vector2 pointer = input.PointerPosition;
        for (; owed > 0; owed--)
        {
            input.SetPointer(lastPress, held: true);
            input.SetPointer(lastPress, held: false);
            Recovered++;
        }

        input.PointerPosition = pointer;
    }

    private readonly record struct Heard(bool Pressed, bool Inside, Vector2 Position, int Sample);
}
