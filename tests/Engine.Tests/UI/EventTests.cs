/*
 * Drives the event system with simulated pointer positions and button states and checks who
 * receives what. The fixture supplies the canvas, the frames and the pointer calls, and listeners
 * or logging behaviours append to one shared list whose order is then compared. Pointer positions
 * are screen pixels with the origin at a corner, while rectangles are placed relative to the
 * canvas centre, so a test converts between the two by adding 640 and 360. The later tests read
 * state instead of the list, such as a button's tint or a slider's value.
 */
using System.Numerics;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

public sealed class EventTests : IDisposable
{
    /// <summary>
    /// The middle of a 1280 by 720 screen, where a rectangle with no offset under the canvas lies.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiFixture ui = new();
    private readonly List<string> events = [];

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Adds an image as the surface the pointer can hit, and a listener that writes "name:clicked"
    /// into the shared list when the button is clicked.
    /// </summary>
    private Button MakeButton(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        RectTransform rect = UiFixture.Rect(name, parent, size, position);
        UiFixture.With<Image>(rect);
        Button button = UiFixture.With<Button>(rect);
        button.OnClick.AddListener(() => events.Add($"{name}:clicked"));
        return button;
    }

    [Fact]
    public void The_top_most_button_gets_the_click()
    {
        MakeButton("Below", ui.CanvasObject.Transform, new Vector2(300, 100));
        MakeButton("Above", ui.CanvasObject.Transform, new Vector2(100, 100));

        // Both buttons cover the centre, and the one added later wins. The second tap is 120 to
        // the right, outside Above (50 to each side) but still inside Below (150 to each side).
        ui.Tap(Centre);
        ui.Tap(Centre + new Vector2(120, 0));

        Assert.Equal(["Above:clicked", "Below:clicked"], events);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_lies_on_top_of_one_switched_on_later()
    {
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 10;
        MakeButton("OnOverlay", overlay.Transform, new Vector2(100, 100));
        var late = new SceneObject("Late");
        late.AddComponent<Canvas>();
        MakeButton("OnLate", late.Transform, new Vector2(100, 100));

        // Both canvases have a button under this point. Late was added last and would win by that
        // alone, so the result rests on the sort order of 10.
        ui.Tap(Centre);

        Assert.Equal(["OnOverlay:clicked"], events);
    }

    [Fact]
    public void Press_and_release_go_to_the_pressed_object_and_click_only_when_released_on_it()
    {
        RectTransform a = UiFixture.Rect("A", ui.CanvasObject.Transform, new Vector2(100, 100), new Vector2(-200, 0));
        RectTransform b = UiFixture.Rect("B", ui.CanvasObject.Transform, new Vector2(100, 100), new Vector2(200, 0));
        foreach (RectTransform r in new[] { a, b })
        {
            UiFixture.With<Image>(r);
            UiFixture.With<EventLog>(r).Events = events;
        }

        // A covers x from 390 to 490 and B from 790 to 890. The move by (5, 2) while pressed is
        // too short to begin a drag, so no begin entry appears. Moving to 840 with the button up
        // gives A its exit before B gets its enter.
        ui.Pointer(new Vector2(440, 360), false);
        ui.Pointer(new Vector2(440, 360), true);
        ui.Pointer(new Vector2(445, 362), true);
        ui.Pointer(new Vector2(445, 362), false);
        ui.Pointer(new Vector2(840, 360), false);
        ui.Pointer(new Vector2(840, 360), true);
        ui.Pointer(new Vector2(842, 360), false);

        Assert.Equal(["A:enter", "A:down", "A:init", "A:up", "A:click", "A:exit", "B:enter", "B:down", "B:init", "B:up", "B:click"], events);
    }

    [Fact]
    public void A_press_that_moves_past_the_threshold_becomes_a_drag_of_the_pressed_object()
    {
        RectTransform area = UiFixture.Rect("Area", ui.CanvasObject.Transform, new Vector2(600, 200));
        UiFixture.With<Image>(area);
        UiFixture.With<EventLog>(area).Events = events;

        // A move of 4 pixels stays a press. At 30 the drag begins and reports its first step, x
        // 670, in the same go; the repeated position adds no entry, and 60 gives x 700. The
        // release is still inside Area, which was itself pressed, so up and click arrive before
        // the end of the drag.
        ui.Pointer(Centre, true);
        ui.Pointer(Centre + new Vector2(4, 0), true);
        ui.Pointer(Centre + new Vector2(30, 0), true);
        ui.Pointer(Centre + new Vector2(30, 0), true);
        ui.Pointer(Centre + new Vector2(60, 0), true);
        ui.Pointer(Centre + new Vector2(60, 0), false);

        Assert.Equal(["Area:enter", "Area:down", "Area:init", "Area:begin", "Area:drag 670", "Area:drag 700", "Area:up", "Area:click", "Area:end"], events);
    }

    [Fact]
    public void Dragging_from_a_button_inside_a_draggable_area_cancels_the_buttons_press()
    {
        RectTransform area = UiFixture.Rect("List", ui.CanvasObject.Transform, new Vector2(600, 400));
        UiFixture.With<Image>(area);
        var log = UiFixture.With<DragOnly>(area);
        log.Events = events;
        Button item = MakeButton("Item", area, new Vector2(200, 80));

        // The press lands on Item, but its drag goes to the parent, which holds the drag handlers.
        // Since the dragged object is not the pressed one, Item loses its press and no
        // "Item:clicked" appears, unlike the case where one object takes both press and drag.
        ui.Pointer(Centre, true);
        Assert.True(item.IsPressed);
        ui.Pointer(Centre + new Vector2(0, 40), true);
        ui.Pointer(Centre + new Vector2(0, 40), false);

        Assert.False(item.IsPressed);
        Assert.Equal(["List:begin", "List:drag", "List:end"], events);
    }

    /// <summary>
    /// Handles drags but no press, release or click, so those remain with the button inside it.
    /// </summary>
    public sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("List:begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("List:drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("List:end");
    }

    [Fact]
    public void An_event_passed_on_reaches_the_object_below()
    {
        MakeButton("Below", ui.CanvasObject.Transform, new Vector2(300, 100));
        RectTransform overlay = UiFixture.Rect("Overlay", ui.CanvasObject.Transform, new Vector2(1280, 720));
        // Clear in colour but still a target for the pointer, so the overlay catches presses
        // across the whole canvas.
        UiFixture.With<Image>(overlay).Color = Color.Clear;
        UiFixture.With<PassDown>(overlay).Events = events;

        // At the centre the overlay notes the press and forwards it together with release and
        // click, which makes Below click. The tap at (50, 50) lies outside Below, which starts at
        // x 490, so the overlay's own entry is all it adds.
        ui.Tap(Centre);
        ui.Tap(new Vector2(50, 50));

        Assert.Equal(["Overlay:down", "Below:clicked", "Overlay:down"], events);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler()
    {
        Button button = MakeButton("Button", ui.CanvasObject.Transform, new Vector2(300, 100));
        // The caption lies over the tapped point and has no click handler, so a tap that lands on
        // it has to climb to the button.
        RectTransform caption = UiFixture.Rect("Caption", button.Transform, new Vector2(200, 50));
        UiFixture.With<Label>(caption).Text = "确定";

        ui.Tap(Centre);

        Assert.Equal(["Button:clicked"], events);
    }

    [Fact]
    public void Groups_and_flags_keep_the_pointer_from_what_they_switch_off()
    {
        Button below = MakeButton("Below", ui.CanvasObject.Transform, new Vector2(300, 100));
        Button cover = MakeButton("Cover", ui.CanvasObject.Transform, new Vector2(300, 100));
        CanvasGroup group = cover.SceneObject.AddComponent<CanvasGroup>();

        // Five taps give two clicks on Below. With BlocksRaycasts off, the first passes through
        // Cover. The second and third are swallowed, because a group or button that is not
        // interactable still stops the pointer. The fourth passes again, since Cover's image is no
        // longer a target, and the fifth finds Below switched off.
        group.BlocksRaycasts = false;
        ui.Tap(Centre);
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Tap(Centre);
        group.Interactable = true;
        cover.Interactable = false;
        ui.Tap(Centre);
        cover.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(Centre);
        below.SceneObject.SetActive(false);
        ui.Tap(Centre);

        Assert.Equal(["Below:clicked", "Below:clicked"], events);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        Button button = MakeButton("Button", ui.CanvasObject.Transform, new Vector2(300, 100));
        Graphic graphic = button.TargetGraphic!;

        ui.Pointer(Centre, false);
        Assert.Equal(ColorBlock.Default.Highlighted, graphic.Tint);
        ui.Pointer(Centre, true);
        Assert.Equal(ColorBlock.Default.Pressed, graphic.Tint);
        // The release happens far from the button, so the tint returns to normal and not to
        // highlighted.
        ui.Pointer(new Vector2(10, 10), false);
        Assert.Equal(ColorBlock.Default.Normal, graphic.Tint);
        // The tint is read straight after the assignment, with no pointer step or frame in
        // between, so the setter itself has to apply it.
        button.Interactable = false;
        Assert.Equal(ColorBlock.Default.Disabled, graphic.Tint);
    }

    [Fact]
    public void A_scaled_down_dialog_is_not_hit_until_it_has_grown()
    {
        Button button = MakeButton("Button", ui.CanvasObject.Transform, new Vector2(300, 100));
        // At scale zero the button has no area to hit. At half scale its 300 units reach 75 to
        // each side of the centre, so the tap at 100 misses and the one at 50 clicks.
        button.Transform.LocalScale = Vector3.Zero;
        ui.Tap(Centre);
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Tap(Centre + new Vector2(100, 0));
        ui.Tap(Centre + new Vector2(50, 0));

        Assert.Equal(["Button:clicked"], events);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_area()
    {
        RectTransform rect = UiFixture.Rect("Slider", ui.CanvasObject.Transform, new Vector2(400, 40));
        UiFixture.With<Image>(rect);
        RectTransform fill = UiFixture.Rect("Fill", rect, Vector2.Zero);
        // With no size of its own, the fill gets its extent from its anchors alone, which is what
        // the slider moves.
        fill.SizeDelta = Vector2.Zero;
        Slider slider = UiFixture.With<Slider>(rect);
        slider.FillRect = fill;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider spans x from 440 to 840. A point 100 along it gives 100 / 400 * 10 = 2.5, and
        // 300 along gives 7.5. The pointer at 2000 is past the end and is held at 10; releasing
        // there changes nothing, so no fourth value is reported.
        ui.Pointer(new Vector2(440 + 100, 360), true);
        ui.Pointer(new Vector2(440 + 300, 360), true);
        ui.Pointer(new Vector2(2000, 360), true);
        ui.Pointer(new Vector2(2000, 360), false);
        ui.Player.RunFrames(1);

        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // 3.4 becomes 3, and after a frame the fill covers 3 / 10 of 400 units, which is 120.
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        ui.Player.RunFrames(1);
        Assert.Equal(120f, fill.Size.X, 3);
    }
}
