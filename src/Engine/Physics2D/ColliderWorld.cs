/*
 * Keeps the list of enabled colliders, which Collider2D fills and empties through Add and Remove,
 * and turns it into messages at each frame's start. The first Add made while a world exists hooks
 * this object into that world's frames. OnFrameStart routes the pointer first and then compares
 * this frame's contacts with the last frame's. Hovered, pressed and the previous contacts carry
 * over between frames; the other collections are scratch space reused to avoid allocating.
 * Handlers run in the middle of these steps and may switch colliders on or off, so state is
 * settled before messages go out.
 */
using System.Numerics;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Physics2D;

/// <summary>
/// The run's 2D colliders and, at each frame's start, what they raise: pointer messages on the topmost collider
/// under the pointer (through the cameras, top camera first; nothing when UI is under the pointer), then
/// trigger contacts begun and ended since the last frame between a body's colliders and the others.
/// </summary>
internal sealed class ColliderWorld : IFrameHook
{
    /// <summary>
    /// Comparing b with a sorts downwards: greater depth first, and at equal depth the camera
    /// enabled later.
    /// </summary>
    private static readonly Comparison<Camera> TopCameraFirst = static (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : b.EnableSequence.CompareTo(a.EnableSequence);
    };

    private readonly List<Collider2D> colliders = [];
    private readonly List<Collider2D> bodies = [];
    private readonly List<Camera> cameras = [];
    private readonly List<RaycastResult> uiHits = [];
    /// <summary>
    /// Holds the pairs touching in this frame; it trades places with previousContacts at the end of
    /// each update, so neither set is reallocated.
    /// </summary>
    private HashSet<(Collider2D, Collider2D)> contacts = [];
    private HashSet<(Collider2D, Collider2D)> previousContacts = [];
    private World? hookedWorld;
    private Collider2D? hovered;
    private Collider2D? pressed;

    public static ColliderWorld Current => RunServices.Current.Get<ColliderWorld>();

    public IReadOnlyList<Collider2D> Colliders => colliders;

    private long sequence;

    public void Add(Collider2D collider)
    {
        // A collider switched off and on again gets a new, higher number and goes to the end of
        // the list, so list order and Sequence order agree.
        collider.Sequence = ++sequence;
        colliders.Add(collider);
        // Hooks once only; while no world is current the collider is still listed, and a later Add
        // makes the hook.
        if (hookedWorld is null && World.Current is World world)
        {
            hookedWorld = world;
            world.AddFrameHook(this);
        }
    }

    public void Remove(Collider2D collider)
    {
        colliders.Remove(collider);
        // Forgetting the collider here means it gets no Exit, Drag or Up after it is switched off.
        if (hovered == collider)
        {
            hovered = null;
        }

        if (pressed == collider)
        {
            pressed = null;
        }
    }

    public void OnFrameStart()
    {
        RoutePointer();
        UpdateContacts();
    }

    public void OnFrameEnd()
    {
    }

    /// <summary>The topmost collider under a screen pixel, through the cameras; UI is not considered.</summary>
    public Collider2D? Hit(Vector2 screen)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        if (width <= 0 || height <= 0 || colliders.Count == 0)
        {
            return null;
        }

        IReadOnlyList<Camera> running = hookedWorld?.RenderPass.Cameras ?? [];
        // With no camera running, the screen point goes back through the renderer's default view
        // instead, and the mask of -1, with all bits set, lets layers 0 to 31 through.
        if (running.Count == 0)
        {
            Matrix4x4.Invert(WorldRenderPass.DefaultView(width, height), out Matrix4x4 inverse);
            Vector3 p = Vector3.Transform(new Vector3(screen, 0f), inverse);
            return Topmost(new Vector2(p.X, p.Y), -1);
        }

        // Sorting is done on a copy, leaving the render pass's own camera list in its order.
        cameras.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            cameras.Add(running[i]);
        }

        cameras.Sort(TopCameraFirst);
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            // A camera whose rectangle holds the point but which finds no collider lets the search
            // go on to the cameras below it.
            if (camera.PixelRect(width, height).Contains(screen)
                && Topmost(camera.ScreenToWorldPoint(screen, width, height), camera.CullingMask) is Collider2D hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Sends at most one Exit and one Enter for a hover change, then the button messages. A press
    /// and release within one frame gives Down and then Up, with no Drag between them.
    /// </summary>
    private void RoutePointer()
    {
        InputState input = World.Require().InputState;
        Vector2 position = input.PointerPosition;
        Collider2D? hit = null;
        if (!OverUi(position))
        {
            hit = Hit(position);
        }

        if (hit != hovered)
        {
            Collider2D? left = hovered;
            // Stored before the messages go out, so a handler that switches the new collider off
            // has Remove clear the field, and nothing writes it back afterwards.
            hovered = hit;
            if (left is not null)
            {
                SendMouse(left, MouseMessage.Exit);
            }

            if (hit is not null)
            {
                SendMouse(hit, MouseMessage.Enter);
            }
        }

        if (input.PointerPressed)
        {
            // A press on empty space or over UI stores null, so the hold and release that follow
            // reach no collider.
            pressed = hit;
            if (hit is not null)
            {
                SendMouse(hit, MouseMessage.Down);
            }
        }
        else if (input.PointerHeld && pressed is not null)
        {
            SendMouse(pressed, MouseMessage.Drag);
        }

        if (input.PointerReleased && pressed is not null)
        {
            Collider2D up = pressed;
            // Cleared before Up is sent, so the press is already over when the handler runs.
            pressed = null;
            SendMouse(up, MouseMessage.Up);
        }
    }

    private bool OverUi(Vector2 position)
    {
        // Without an enabled event system, UI never blocks the pointer.
        if (EventSystem.Current is not { Enabled: true } events)
        {
            return false;
        }

        events.RaycastAll(position, uiHits);
        bool over = uiHits.Count > 0;
        uiHits.Clear();
        return over;
    }

    /// <summary>
    /// Scans all colliders and keeps the best key seen so far; keys compare by layer position, then
    /// order, then nearness.
    /// </summary>
    private Collider2D? Topmost(Vector2 world, int cullingMask)
    {
        SortingLayers layers = SortingLayers.Current;
        Collider2D? best = null;
        (int Layer, int Order, float Nearness) bestKey = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i];
            int layer = c.SceneObject.Layer;
            // The unsigned cast turns negative layers into large numbers, so one comparison
            // rejects all outside 0 to 31. It is needed because C# shifts an int by the count
            // modulo 32: layer 33 would otherwise pass as layer 1. The cheap mask test runs before
            // the geometry.
            if ((uint)layer >= 32u || (cullingMask & (1 << layer)) == 0 || !c.OverlapPoint(world))
            {
                continue;
            }

            // What is drawn in front is hit first: the object's renderer's layer and order, then the nearer z;
            // of full ties the collider switched on last wins.
            Renderer? renderer = Own<Renderer>(c.SceneObject);
            (int, int, float) key = (
                renderer is null ? layers.PositionOf(0) : layers.PositionOf(renderer.SortingLayerId),
                renderer?.SortingOrder ?? 0,
                -c.Transform.Position.Z);
            // Accepting equal keys lets the later list entry, the one switched on last, replace
            // the earlier.
            if (best is null || key.CompareTo(bestKey) >= 0)
            {
                best = c;
                bestKey = key;
            }
        }

        return best;
    }

    /// <summary>
    /// Rebuilds the touching pairs from scratch, then reports the differences from last frame: new
    /// pairs enter, missing pairs exit. The cost grows with bodies times colliders.
    /// </summary>
    private void UpdateContacts()
    {
        bodies.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            if (Own<Rigidbody2D>(colliders[i].SceneObject) is not null)
            {
                bodies.Add(colliders[i]);
            }
        }

        contacts.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            Collider2D a = bodies[i];
            for (int j = 0; j < colliders.Count; j++)
            {
                Collider2D b = colliders[j];
                // Colliders of one object never pair with each other, and two solid ones raise
                // nothing; both checks come before the costlier shape test.
                if (b.SceneObject == a.SceneObject || !(a.IsTrigger || b.IsTrigger) || !a.Overlaps(b))
                {
                    continue;
                }

                // Two bodies find each other twice; the pair is kept in one order.
                contacts.Add(RuntimeOrder(a, b));
            }
        }

        // Handlers may change the collider list here, but not the two sets, so the enumeration
        // stays valid.
        foreach ((Collider2D a, Collider2D b) in contacts)
        {
            if (!previousContacts.Contains((a, b)))
            {
                SendTrigger(a, b, entered: true);
                SendTrigger(b, a, entered: true);
            }
        }

        foreach ((Collider2D a, Collider2D b) in previousContacts)
        {
            // A pair also goes missing when one side is switched off; Exit is sent only while both
            // sides still run.
            if (!contacts.Contains((a, b)) && a.Running && b.Running)
            {
                SendTrigger(a, b, entered: false);
                SendTrigger(b, a, entered: false);
            }
        }

        (previousContacts, contacts) = (contacts, previousContacts);
    }

    /// <summary>
    /// Since each switch-on gets its own Sequence, (a, b) and (b, a) become the same entry, with
    /// the earlier one first.
    /// </summary>
    private static (Collider2D, Collider2D) RuntimeOrder(Collider2D a, Collider2D b) =>
        a.Sequence <= b.Sequence ? (a, b) : (b, a);

    /// <summary>
    /// Returns the first live component of the type on this object itself, skipping destroyed ones;
    /// parents and children aren't searched.
    /// </summary>
    private static T? Own<T>(SceneObject sceneObject)
        where T : Component
    {
        List<Component> components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && !found.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    private static void SendMouse(Collider2D collider, MouseMessage message)
    {
        List<Component> components = collider.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // Only a Behaviour can be skipped for not running; a handler that is a plain Component
            // gets its messages regardless.
            if (components[i] is not IMouseHandler handler || components[i] is Behaviour { Running: false })
            {
                continue;
            }

            // Caught per handler, so one that throws is logged and the object's remaining handlers
            // still get the message.
            try
            {
                switch (message)
                {
                    case MouseMessage.Enter: handler.OnMouseEnter(); break;
                    case MouseMessage.Exit: handler.OnMouseExit(); break;
                    case MouseMessage.Down: handler.OnMouseDown(); break;
                    case MouseMessage.Up: handler.OnMouseUp(); break;
                    default: handler.OnMouseDrag(); break;
                }
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }
    }

    /// <summary>
    /// Messages go to the components of own's object with other as the argument, so callers call it
    /// twice per pair, with the sides swapped.
    /// </summary>
    private static void SendTrigger(Collider2D own, Collider2D other, bool entered)
    {
        List<Component> components = own.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler2D handler || components[i] is Behaviour { Running: false })
            {
                continue;
            }

            try
            {
                if (entered)
                {
                    handler.OnTriggerEnter2D(other);
                }
                else
                {
                    handler.OnTriggerExit2D(other);
                }
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }
    }

    private enum MouseMessage
    {
        Enter,
        Exit,
        Down,
        Up,
        Drag,
    }
}
