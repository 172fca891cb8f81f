/*
 * Checks pointer messages, hit testing, trigger messages and overlap for 2D colliders. Box and
 * Listener build objects that write what they receive into the test's one log, so a test can
 * compare the order of messages across objects. Pointer sets the input and runs a frame, which
 * delivers the messages for that position. The overlap tests need no frames: they build shapes
 * from short texts and ask the colliders directly.
 */
using System.Numerics;
using KZ.Engine.Physics2D;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Rendering;

public sealed class ColliderTests : IDisposable
{
    private readonly RenderingFixture fixture = new();
    private readonly List<string> log = [];

    public void Dispose() => fixture.Dispose();

    /// <summary>Logs the pointer and trigger messages its object receives as "object:Message[:other]".</summary>
    private sealed class Listener : Behaviour, IMouseHandler, ITriggerHandler2D
    {
        public List<string> Log { get; set; } = [];

        public void OnMouseEnter() => Log.Add(SceneObject.Name + ":Enter");

        public void OnMouseExit() => Log.Add(SceneObject.Name + ":Exit");

        public void OnMouseDown() => Log.Add(SceneObject.Name + ":Down");

        public void OnMouseUp() => Log.Add(SceneObject.Name + ":Up");

        public void OnMouseDrag() => Log.Add(SceneObject.Name + ":Drag");

        public void OnTriggerEnter2D(Collider2D other) => Log.Add(SceneObject.Name + ":TriggerEnter:" + other.SceneObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Log.Add(SceneObject.Name + ":TriggerExit:" + other.SceneObject.Name);
    }

    /// <summary>
    /// The collider's size is set apart from the sprite, while the sorting order goes to the
    /// renderer and decides which of two overlapping boxes is on top.
    /// </summary>
    private BoxCollider2D Box(string name, Vector3 position, Vector2 size, int sortingOrder = 0, int layer = 0)
    {
        SpriteRenderer renderer = fixture.Sprite(name, position, layer: layer);
        renderer.SortingOrder = sortingOrder;
        BoxCollider2D box = renderer.SceneObject.AddComponent<BoxCollider2D>();
        box.Size = size;
        renderer.SceneObject.AddComponent<Listener>().Log = log;
        return box;
    }

    /// <summary>
    /// The input is set before the frame, so one call stands for one frame of pointer movement and
    /// its messages.
    /// </summary>
    private void Pointer(Vector2 screen, bool held)
    {
        Input.SetPointer(screen, held);
        fixture.Frame();
    }

    [Fact]
    public void The_pointer_enters_presses_drags_and_releases_the_topmost_collider_only()
    {
        Box("under", Vector3.Zero, new Vector2(100, 100), sortingOrder: 0);
        Box("over", new Vector3(40, 0, 0), new Vector2(60, 60), sortingOrder: 5);

        // Screen (640, 360) is the world's origin without a camera; (680, 360) lies in both boxes.
        Pointer(new Vector2(610, 360), held: false);
        // "under" spans x 590 to 690 on screen and "over" 650 to 710. At 680 the pointer is in
        // both, so it leaves the lower box although it is still inside it.
        Pointer(new Vector2(680, 360), held: false);
        Pointer(new Vector2(680, 360), held: true);
        // No box lies at 900, yet the pressed one still receives the drag, and the release after
        // it: a press binds the pointer to its collider until it is let go.
        Pointer(new Vector2(900, 360), held: true);
        Pointer(new Vector2(900, 360), held: false);

        Assert.Equal(["under:Enter", "under:Exit", "over:Enter", "over:Down", "over:Exit", "over:Drag", "over:Up"], log);
    }

    [Fact]
    public void Ui_under_the_pointer_takes_it_before_any_collider()
    {
        Box("box", Vector3.Zero, new Vector2(200, 200));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rect = new SceneObject("Panel").AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform);
        // The panel covers 615 to 665 on screen and the box 540 to 740, so 640 lies in both and
        // 700 in the box alone.
        rect.SizeDelta = new Vector2(50, 50);
        rect.SceneObject.AddComponent<Image>();
        fixture.Frame();

        Pointer(new Vector2(640, 360), held: true);
        Pointer(new Vector2(640, 360), held: false);
        // The pointer was released over the panel, so this is a new press and the box receives
        // both its enter and its down.
        Pointer(new Vector2(700, 360), held: true);

        Assert.Equal(["box:Enter", "box:Down"], log);
    }

    [Fact]
    public void Hits_go_through_the_top_camera_its_view_and_its_mask()
    {
        Camera main = RenderingFixture.Camera("Main", new Vector3(1000, 0, -10));
        main.OrthographicSize = 180f;
        Camera inset = RenderingFixture.Camera("Inset");
        inset.Viewport = new Rect(0f, 0f, 0.25f, 0.25f);
        inset.Depth = 1f;
        inset.CullingMask = 1 << 4;
        // At two pixels per unit its 20 units cover x 720 to 760 on screen, so 770 misses.
        BoxCollider2D far = Box("far", new Vector3(1050, 0, 0), new Vector2(20, 20));
        BoxCollider2D marked = Box("marked", Vector3.Zero, new Vector2(1000, 1000), layer: 4);
        // Same place and size as "marked" but on layer 0, so only the inset's mask tells the two
        // apart.
        BoxCollider2D hidden = Box("hidden", Vector3.Zero, new Vector2(1000, 1000));

        // The main camera shows 2 pixels per unit: world (1050, 0) is at screen (740, 360).
        Assert.Same(far, Collider2D.FromScreenPoint(new Vector2(740, 360)));
        Assert.Null(Collider2D.FromScreenPoint(new Vector2(770, 360)));

        // The inset (bottom-left quarter) is on top and sees only layer 4.
        Assert.Same(marked, Collider2D.FromScreenPoint(new Vector2(160, 630)));
        // With both boxes disabled the same point must hit nothing.
        hidden.Enabled = false;
        marked.Enabled = false;
        Assert.Null(Collider2D.FromScreenPoint(new Vector2(160, 630)));
    }

    [Fact]
    public void A_body_moved_into_and_out_of_a_trigger_raises_enter_and_exit_on_both_once()
    {
        BoxCollider2D zone = Box("zone", Vector3.Zero, new Vector2(100, 100));
        zone.IsTrigger = true;
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(300, 0, 0);
        hero.AddComponent<CircleCollider2D>().Radius = 20f;
        hero.AddComponent<Rigidbody2D>();
        hero.AddComponent<Listener>().Log = log;
        // The wall fills the same square as the zone, so the hero overlaps it as well. Neither of
        // those two is a trigger, so that pair raises nothing either.
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        wall.AddComponent<Listener>().Log = log;

        fixture.Frame();
        // The zone ends at x = 50 and the hero's circle, of radius 20, now begins at 40: they
        // overlap. The second frame in this place must not repeat the enter.
        hero.Transform.Position = new Vector3(60, 0, 0);
        fixture.Frame();
        fixture.Frame();
        // The circle now begins at 60, past the zone's edge at 50, which raises the exit.
        hero.Transform.Position = new Vector3(80, 0, 0);
        fixture.Frame();

        // The wall is no trigger and the zone no body: they overlap each other and raise nothing.
        Assert.Equal(["zone:TriggerEnter:hero", "hero:TriggerEnter:zone", "zone:TriggerExit:hero", "hero:TriggerExit:zone"], log);
    }

    /// <summary>
    /// Pairs just inside and just outside contact. The circle at (18, 18) is 8 * 1.414 = 11.3 from
    /// the box's corner at (10, 10), more than its radius of 10, although the bounding squares
    /// overlap. The turned box meets another up to 14.1 + 10 = 24.1 away, hence 23 and 25.
    /// </summary>
    public static TheoryData<string, string, bool> Overlaps => new()
    {
        // shapes as "box x y w h [degrees]" or "circle x y r"
        { "circle 0 0 10", "circle 19 0 10", true },
        { "circle 0 0 10", "circle 21 0 10", false },
        { "box 0 0 20 20", "circle 19 0 10", true },
        { "box 0 0 20 20", "circle 18 18 10", false },
        { "box 0 0 20 20", "box 19 19 20 20", true },
        { "box 0 0 20 20", "box 21 0 20 20", false },
        // A box turned 45° reaches 14.1 along the axes, so it meets a box it would miss unturned.
        { "box 0 0 20 20 45", "box 23 0 20 20", true },
        { "box 0 0 20 20 45", "box 25 0 20 20", false },
    };

    /// <summary>
    /// Asks both ways round, since the answer must not depend on which collider is asked. No frame
    /// runs after the shapes are placed, so Overlaps has to work from their present transforms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Boxes_and_circles_overlap_by_their_true_shapes(string first, string second, bool expected)
    {
        Collider2D a = Shape(first);
        Collider2D b = Shape(second);

        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    /// <summary>
    /// Drops the leading word and reads the rest as numbers: f[0] and f[1] are the position, then
    /// comes a radius or a width and height. A text that does not start with "circle" becomes a
    /// box.
    /// </summary>
    private static Collider2D Shape(string text)
    {
        // The invariant culture keeps the parsing independent of the machine's number format.
        float[] f = Array.ConvertAll(text.Split(' ')[1..], s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
        var sceneObject = new SceneObject(text);
        sceneObject.Transform.Position = new Vector3(f[0], f[1], 0);
        if (text.StartsWith("circle", StringComparison.Ordinal))
        {
            CircleCollider2D circle = sceneObject.AddComponent<CircleCollider2D>();
            circle.Radius = f[2];
            return circle;
        }

        // A fifth number is the turn in degrees, converted to radians here: 45 becomes about
        // 0.785.
        if (f.Length > 4)
        {
            sceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f[4] * MathF.PI / 180f);
        }

        BoxCollider2D box = sceneObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(f[2], f[3]);
        return box;
    }
}
