/*
 * Feeds pointer input to a headless canvas and checks who hears of it. Pointer sets the position
 * and button state and runs one frame, in which the input is handled. Recorder objects append
 * their name and phase to the shared events list, so comparing that list checks both who was
 * reached and in what order. The long-press tests count frames instead, because that button
 * measures time on the game clock.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Ui;

/// <summary>The input helpers on a headless canvas: forwarding overlays, event callbacks and long presses.</summary>
public sealed class UiInputTests : IDisposable
{
    /// <summary>
    /// Areas are centred on this point, so a press here hits all those that overlap.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private const float Frame = 1f / 30f;
    private readonly ShellWorld world = new();
    private readonly SceneObject canvas;
    private readonly List<string> events = [];

    public UiInputTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row gives the button's tag, whether the overlay forwards, and the expected events.
    /// Every phase runs from front to back before the next begins. The first special tag skips just
    /// the button, the second also keeps the event from what lies behind it, and a disabled overlay
    /// forwards nothing.
    /// </summary>
    public static TheoryData<string, bool, string[]> Overlays => new()
    {
        { "Untagged", true, ["Button:down", "Behind:down", "Button:up", "Behind:up", "Button:click", "Behind:click"] },
        { UIPassEvent.OnlyNotPassThisTag, true, ["Behind:down", "Behind:up", "Behind:click"] },
        { UIPassEvent.PreventPassEventTag, true, [] },
        { "Untagged", false, [] },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_tap_on_a_forwarding_overlay_reaches_what_lies_below_as_its_tags_allow(string buttonTag, bool enable, string[] expected)
    {
        // Later siblings lie on top, so the order of creation puts the overlay over the button and
        // the button over "Behind".
        Recorder("Behind", new Vector2(600, 400));
        Recorder("Button", new Vector2(300, 200)).Tag = buttonTag;
        UIPassEvent overlay = Area("Overlay", new Vector2(800, 600)).AddComponent<UIPassEvent>();
        overlay.Enable = enable;

        Tap();

        Assert.Equal(expected, events);
        // The marker for an event being forwarded must be cleared by the end of the tap, or it
        // would still be set when the next one arrives.
        Assert.False(overlay.hasPassedEvent);
        Assert.Equal(overlay.SceneObject, overlay.current);
    }

    [Fact]
    public void An_object_destroyed_after_the_press_is_skipped_and_the_rest_still_hear_the_release()
    {
        Recorder("Behind", new Vector2(600, 400));
        SceneObject button = Recorder("Button", new Vector2(300, 200));
        Area("Overlay", new Vector2(800, 600)).AddComponent<UIPassEvent>();

        Pointer(true);
        SceneObject.Destroy(button);
        // A frame passes so that the button is really gone before the release. It gets neither up
        // nor click, and its loss must not cut off "Behind".
        world.Frames(1);
        Pointer(false);

        Assert.Equal(["Button:down", "Behind:down", "Behind:up", "Behind:click"], events);
    }

    [Fact]
    public void A_drag_begun_on_the_overlay_goes_to_what_lay_below_at_the_press_wherever_the_pointer_moves()
    {
        SceneObject below = Area("Below", new Vector2(300, 200));
        UIEventDispatch dispatch = UIEventDispatch.GetUIEventDispatch(below);
        dispatch.OnBeginDragEvent = _ => events.Add("begin");
        dispatch.OnDragEvent = e => events.Add($"drag {e.Position.X}");
        dispatch.OnEndDragEvent = _ => events.Add("end");
        Area("Overlay", new Vector2(300, 200)).AddComponent<UIPassEvent>();

        Pointer(true);
        // Both areas are 300 wide and end at x = 790, so 1000 and 1200 lie outside them. The drag
        // still arrives because its receiver was settled at the press.
        Input.SetPointer(new Vector2(1000, 360), true);
        world.Frames(1);
        // Movement and release fall in the same frame, and the last drag must be delivered before
        // the end.
        Input.SetPointer(new Vector2(1200, 360), false);
        world.Frames(1);

        Assert.Equal(["begin", "drag 1000", "drag 1200", "end"], events);
    }

    [Fact]
    public void The_dispatcher_calls_the_callbacks_that_are_set_and_ignores_the_rest()
    {
        SceneObject target = Area("Target", new Vector2(300, 200));
        UIEventDispatch dispatch = UIEventDispatch.GetUIEventDispatch(target);
        dispatch.OnPointerDownEvent = e => events.Add($"down {e.Position.X}");
        dispatch.OnPointerClickEvent = e => events.Add($"click {e.ClickCount}");
        dispatch.OnPointerExitEvent = _ => events.Add("exit");

        Tap();
        // Leaves the target's area, which brings the exit. The phases without a callback, such as
        // the release, have passed silently by then.
        Input.SetPointer(Vector2.Zero, false);
        world.Frames(1);

        // Asking again returns the component already present, so callbacks set earlier are not
        // lost to a second one.
        Assert.Same(dispatch, UIEventDispatch.GetUIEventDispatch(target));
        Assert.Equal(["down 640", "click 1", "exit"], events);
    }

    public static TheoryData<bool, float, float[], bool> Presses => new()
    {
        // repeat, held seconds, long presses at (seconds after the press), click on release
        { false, 0.5f, [], true },
        { false, 1f, [0.8f], false },
        { true, 0.5f, [], true },
        { true, 2f, [0.8f, 1.3f, 1.8f], true },
    };

    /// <summary>
    /// The first long press comes after 0.8 s and repeats follow every 0.5 s, so holding for 2 s
    /// gives 0.8, 1.3 and 1.8. Without repeat a long press uses up the click; with repeat the
    /// release still clicks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_long_click_button_tells_a_click_from_a_long_press_on_the_game_clock(bool repeat, float held, float[] longAt, bool clicks)
    {
        LongClickButton button = Area("Long", new Vector2(300, 200)).AddComponent<LongClickButton>();
        button.continueTrigger = repeat;
        var longTimes = new List<double>();
        int clicked = 0;
        double pressedAt = 0;
        // Reads pressedAt when it fires, so the value assigned after the press below is the one
        // used.
        button.OnLongClick.AddListener(() => longTimes.Add(Time.TimeAsDouble - pressedAt));
        button.OnClick.AddListener(() => clicked++);

        Pointer(true);
        pressedAt = Time.TimeAsDouble;
        // The press has already taken one frame: holding for 1 s means 30 frames, of which 29
        // remain.
        world.Frames((int)MathF.Round(held / Frame) - 1);
        Pointer(false);

        Assert.Equal(longAt.Length, longTimes.Count);
        for (int i = 0; i < longAt.Length; i++)
        {
            // Presses are counted per frame: each comes within a frame of its time.
            Assert.InRange(longTimes[i], longAt[i] - (1.01 * Frame), longAt[i] + (1.01 * Frame));
        }

        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.False(button.ispress);
        // The release must clear both timers, or the next press would start with time already
        // counted.
        Assert.Equal((0f, 0f), (button.timer, button.lastTimer));
    }

    [Fact]
    public void A_second_press_restarts_the_long_press_timing()
    {
        LongClickButton button = Area("Long", new Vector2(300, 200)).AddComponent<LongClickButton>();
        int longPresses = 0;
        button.OnLongClick.AddListener(() => longPresses++);

        Pointer(true);
        // Each press is held for about 15 frames, or 0.5 s. Added together they would pass 0.8 s,
        // so a count still at 0 proves that the second press started afresh.
        world.Frames(14);
        Pointer(false);
        Pointer(true);
        world.Frames(14);

        Assert.Equal(0, longPresses);
        // Brings the second press to about 27 frames, 0.9 s, which is enough for one long press.
        world.Frames(12);
        Assert.Equal(1, longPresses);
    }

    private void Tap()
    {
        // Press and release need a frame each, since a change undone before the frame runs would
        // go unseen.
        Pointer(true);
        Pointer(false);
    }

    private void Pointer(bool held)
    {
        Input.SetPointer(Centre, held);
        world.Frames(1);
    }

    private SceneObject Area(string name, Vector2 size)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform);
        rect.SizeDelta = size;
        // The image gives the area a graphic for the pointer to hit.
        sceneObject.AddComponent<Image>();
        return sceneObject;
    }

    private SceneObject Recorder(string name, Vector2 size)
    {
        SceneObject sceneObject = Area(name, size);
        UIEventDispatch dispatch = UIEventDispatch.GetUIEventDispatch(sceneObject);
        dispatch.OnPointerDownEvent = _ => events.Add($"{name}:down");
        dispatch.OnPointerUpEvent = _ => events.Add($"{name}:up");
        dispatch.OnPointerClickEvent = _ => events.Add($"{name}:click");
        return sceneObject;
    }
}
