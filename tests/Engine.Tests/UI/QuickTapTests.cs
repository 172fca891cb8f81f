/*
 * Checks that pointer changes arriving faster than frames are neither lost nor reordered. The
 * tests write changes straight into the input, where they queue up until a frame runs, and then
 * look at the events or at the queue itself. The fixture's own pointer call serves to bring the
 * pointer to a known state first. The last two tests look at the queue without any UI objects,
 * including what happens when more changes arrive than it can hold.
 */
using System.Numerics;
using KZ.Engine.Platform;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

/// <summary>Presses and releases that arrive between two frames, as a touchpad's tap or a synthetic click sends them.</summary>
public sealed class QuickTapTests : IDisposable
{
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 Beside = new(200, 100);
    private readonly UiFixture ui = new();
    private readonly List<string> events = [];

    public void Dispose() => ui.Dispose();

    public static TheoryData<int> TapCounts => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(TapCounts))]
    public void Every_tap_within_one_frame_is_a_click(int taps)
    {
        RectTransform rect = UiFixture.Rect("Button", ui.CanvasObject.Transform, new Vector2(200, 100));
        UiFixture.With<Image>(rect);
        UiFixture.With<Button>(rect).OnClick.AddListener(() => events.Add("clicked"));
        // Puts the pointer over the button with nothing pressed, so the taps that follow start
        // from a settled hover.
        ui.Pointer(OnButton, false);

        for (int i = 0; i < taps; i++)
        {
            // No frame runs between these calls, so the button's state at the end of the loop is
            // the same as before it and the taps exist in the queue alone.
            Input.SetPointer(OnButton, true);
            Input.SetPointer(OnButton, false);
        }

        ui.Player.RunFrames(1);
        // A second frame would add clicks to the list if the queue were replayed.
        ui.Player.RunFrames(1);

        Assert.Equal(Enumerable.Repeat("clicked", taps), events);
        Assert.Equal(taps > 1 ? taps : 1, ui.World.EventSystem!.Pointer.ClickCount);
    }

    [Fact]
    public void A_tap_within_one_frame_gives_enter_down_up_click_in_order_at_the_tap_and_then_leaves()
    {
        RectTransform rect = UiFixture.Rect("A", ui.CanvasObject.Transform, new Vector2(200, 100));
        UiFixture.With<Image>(rect);
        UiFixture.With<EventLog>(rect).Events = events;
        ui.Pointer(Beside, false);

        // The pointer came over the button, tapped it and moved off again, all before the frame ran.
        Input.SetPointer(OnButton, true);
        Input.SetPointer(OnButton, false);
        Input.SetPointer(Beside, false);
        ui.Player.RunFrames(1);

        Assert.Equal(["A:enter", "A:down", "A:init", "A:up", "A:click", "A:exit"], events);
    }

    [Fact]
    public void A_release_and_a_new_press_within_one_frame_end_one_click_and_begin_the_next_press()
    {
        RectTransform rect = UiFixture.Rect("A", ui.CanvasObject.Transform, new Vector2(200, 100));
        UiFixture.With<Image>(rect);
        UiFixture.With<EventLog>(rect).Events = events;
        ui.Pointer(OnButton, true);
        // Drops the enter, down and init of the first press, so the list starts with its release.
        events.Clear();

        Input.SetPointer(OnButton, false);
        Input.SetPointer(OnButton, true);
        ui.Player.RunFrames(1);
        // Release and press fell into one frame, and the button counts as held at its end.
        Assert.True(Input.PointerHeld);
        ui.Pointer(OnButton, false);

        Assert.Equal(["A:up", "A:click", "A:down", "A:init", "A:up", "A:click"], events);
    }

    [Fact]
    public void The_input_keeps_the_frames_changes_in_order_and_forgets_them_after_the_frame()
    {
        Input.SetPointer(new Vector2(1, 1), true);
        Input.SetPointer(new Vector2(2, 2), true);
        Input.SetPointer(new Vector2(3, 3), false);

        // Three calls leave two entries: the second only moves the held pointer, and a move is not
        // a change of the button.
        Assert.Equal(2, Input.PointerEventCount);
        Assert.Equal(new PointerEvent(new Vector2(1, 1), true), Input.GetPointerEvent(0));
        Assert.Equal(new PointerEvent(new Vector2(3, 3), false), Input.GetPointerEvent(1));
        // Pressed and released are both true for the same frame, while held gives the state after
        // the last change.
        Assert.True(Input.PointerPressed && Input.PointerReleased && !Input.PointerHeld);

        ui.Player.RunFrames(1);

        Assert.Equal(0, Input.PointerEventCount);
        Assert.False(Input.PointerPressed || Input.PointerReleased);
    }

    [Fact]
    public void A_full_frame_of_changes_still_alternates_and_ends_in_the_buttons_state()
    {
        // Three calls more than the queue can hold, alternating from a press at even indices, with
        // a press last.
        for (int i = 0; i < InputState.MaxPointerEvents + 3; i++)
        {
            Input.SetPointer(OnButton, i % 2 == 0);
        }

        Assert.True(Input.PointerHeld);
        // A list that alternates and both begins and ends with a press has an odd length, so the
        // count may stop one short of the maximum.
        Assert.InRange(Input.PointerEventCount, InputState.MaxPointerEvents - 1, InputState.MaxPointerEvents);
        for (int i = 0; i < Input.PointerEventCount; i++)
        {
            Assert.Equal(i % 2 == 0, Input.GetPointerEvent(i).Down);
        }

        Assert.True(Input.GetPointerEvent(Input.PointerEventCount - 1).Down);
    }
}
