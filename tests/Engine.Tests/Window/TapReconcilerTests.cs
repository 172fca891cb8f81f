using System.Numerics;
using KZ.Engine.Platform;
using KZ.Engine.Players;

namespace KZ.Engine.Tests.Window;

/// <summary>
/// The bookkeeping between the window backend's polled button and the presses a second listener heard, one
/// sample at a time. A sample is written "d" or "u" (the button as the backend's poll left it), then after a colon
/// what the listener heard in it: P a press in the window, O a press outside it, R a release. "~N" is N quiet
/// samples with the button up.
/// </summary>
public sealed class TapReconcilerTests
{
    private static readonly Vector2 Tap = new(640, 360);
    private static readonly Vector2 Elsewhere = new(10, 10);

    public static TheoryData<string, string, int> Scripts => new()
    {
        { "a tap the backend never saw", "u:PR u u", 1 },
        { "two taps in one batch", "u:PRPR u u", 2 },
        { "a tap both saw, the backend first", "d u:PR u u", 0 },
        { "a tap both saw, the listener first", "u:PR d u u u", 0 },
        { "a slow tap both saw, the listener first", "u:P d d:R u u u", 0 },
        { "a tap outside the window", "u:OR u u", 0 },
        { "a release and press lost while the button was held", "d:P d:RP d u:R u u", 1 },
        { "a lost tap long after a press placed outside", "d:O u:R ~300 u:PR u u", 1 },
        { "a lost tap, then a tap both saw", "u:PR u u d:P u:R u u", 1 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Only_the_taps_the_backend_lost_are_added(string situation, string script, int added)
    {
        var input = new InputState();
        var reconciler = new TapReconciler();
        int backendChanges = 0;
        foreach (string token in script.Split(' '))
        {
            if (token[0] == '~')
            {
                for (int i = int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture); i > 0; i--)
                {
                    Sample(input, reconciler, "u", ref backendChanges);
                }

                continue;
            }

            Sample(input, reconciler, token, ref backendChanges);
        }

        Assert.True(added == reconciler.Recovered, situation);
        Assert.Equal(backendChanges + (2 * added), input.PointerEventCount);
    }

    [Fact]
    public void An_added_tap_is_a_press_and_release_where_it_was_heard_and_the_pointer_stays_where_the_backend_put_it()
    {
        var input = new InputState();
        var reconciler = new TapReconciler();
        int backendChanges = 0;
        foreach (string token in new[] { "u:PR", "u", "u" })
        {
            Sample(input, reconciler, token, ref backendChanges);
        }

        Assert.Equal(2, input.PointerEventCount);
        Assert.Equal(new PointerEvent(Tap, true), input.GetPointerEvent(0));
        Assert.Equal(new PointerEvent(Tap, false), input.GetPointerEvent(1));
        Assert.False(input.PointerHeld);
        Assert.Equal(Elsewhere, input.PointerPosition);
    }

    /// <summary>One look at the input as the window player takes it: the backend's state first, then the listener's.</summary>
    private static void Sample(InputState input, TapReconciler reconciler, string token, ref int backendChanges)
    {
        bool held = token[0] == 'd';
        backendChanges += held == input.PointerHeld ? 0 : 1;
        input.SetPointer(Elsewhere, held);
        reconciler.Observe(held);
        int colon = token.IndexOf(':', StringComparison.Ordinal);
        for (int i = colon < 0 ? token.Length : colon + 1; i < token.Length; i++)
        {
            reconciler.Hear(token[i] != 'R', token[i] == 'P', token[i] == 'R' ? default : Tap);
        }

        reconciler.Settle(input);
    }
}
