/*
 * Tests that pointer drags on a canvas reach script components through the adaptors for the drag
 * interfaces. The constructor registers redirections and adaptors, then builds a canvas with one
 * image that serves as the drag target. A test adds script components by name, Drag plays a press,
 * moves and release over several frames, and the shared script log is compared with the expected
 * events.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using QRFramework;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>Script components that implement the engine's drag handlers, dragged with the pointer over a canvas.</summary>
public sealed class ScriptDragTests : IDisposable
{
    /// <summary>
    /// Ends handles the beginning and end but not IDragHandler, so it cannot make an object
    /// draggable by itself. It writes to Knob's log, which keeps one ordered list whichever
    /// components are used. Game.Add gives Marked for any name other than "Knob" or "Ends", so a
    /// misspelt name does not fail there.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using KZ.Engine;
        using KZ.Engine.UI;
        namespace Fx;

        public class Knob : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
        {
            public static List<string> Log = new();
            public void OnBeginDrag(PointerEventData e) => Log.Add("begin " + e.Position.X);
            public void OnDrag(PointerEventData e) => Log.Add("drag " + e.Position.X);
            public void OnEndDrag(PointerEventData e) => Log.Add("end " + e.Position.X);
        }

        public class Ends : Behaviour, IBeginDragHandler, IEndDragHandler
        {
            public void OnBeginDrag(PointerEventData e) => Knob.Log.Add("ends:begin");
            public void OnEndDrag(PointerEventData e) => Knob.Log.Add("ends:end");
        }

        public class Marked : Behaviour, IUIEventListener { }

        public static class Game
        {
            public static object Add(SceneObject o, string type) => type switch
            {
                "Knob" => o.AddComponent<Knob>(),
                "Ends" => o.AddComponent<Ends>(),
                _ => o.AddComponent<Marked>(),
            };
        }
        """;

    private readonly ScriptHostWorld world = new(Source, "Drags");
    private readonly SceneObject target;

    /// <summary>
    /// Both registrations come before any script component is added: the redirection makes
    /// AddComponent work from script, and the adaptors stand for the drag interfaces. The target is
    /// 400 wide, against the 80 that the pointer travels from 640 to 720.
    /// </summary>
    public ScriptDragTests()
    {
        ScriptRuntimeRegistrations.SetupNativeRedirection(world.Domain);
        ScriptRuntimeRegistrations.RegisterAdaptors(world.Domain);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        target = new SceneObject("Knob");
        var rect = target.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform);
        rect.SizeDelta = new Vector2(400, 200);
        target.AddComponent<Image>();
        Log.Clear();
    }

    public void Dispose() => world.Dispose();

    private List<string> Log => (List<string>)world.Type("Fx.Knob").GetField("Log")!.GetValue(null)!;

    /// <summary>
    /// Script components on the dragged object, whether a native drag handler is there too (a drag goes to an
    /// object with a drag handler), and what the script components hear.
    /// </summary>
    public static TheoryData<string[], bool, string[]> Components => new()
    {
        { ["Knob"], false, ["begin 680", "drag 680", "drag 720", "end 720"] },
        { ["Ends"], true, ["ends:begin", "ends:end"] },
        { ["Ends"], false, [] },
        { ["Marked", "Ends"], true, ["ends:begin", "ends:end"] },
    };

    /// <summary>
    /// The press at 640 produces no event. The first move starts the drag, so "begin 680" and "drag
    /// 680" belong to the same frame, then 720 gives one more move and the release gives "end 720".
    /// Ends hears nothing without a drag handler on the object, but hears both its events once
    /// NativeDrag is there. Putting Marked ahead of it shows that an earlier script component does
    /// not stop delivery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Components))]
    public void A_script_component_hears_the_begin_moves_and_end_of_a_drag_it_handles(string[] types, bool nativeDrag, string[] expected)
    {
        if (nativeDrag)
        {
            target.AddComponent<NativeDrag>();
        }

        foreach (string type in types)
        {
            world.Domain.Invoke("Fx.Game", "Add", null, target, type);
        }

        Drag(640, 680, 720);

        Assert.Equal(expected, Log);
    }

    [Fact]
    public void A_disabled_script_component_hears_no_drag()
    {
        // Game.Add appends the component, so the last entry of Components is the adaptor just
        // created. Knob alone would hear the whole drag, so the empty log is due to Enabled.
        world.Domain.Invoke("Fx.Game", "Add", null, target, "Knob");
        ((Behaviour)target.Components[^1]).Enabled = false;

        Drag(640, 680, 720);

        Assert.Empty(Log);
    }

    /// <summary>
    /// Its empty handler exists to make the object a drag target, and it logs nothing so the
    /// expected lists hold script events alone.
    /// </summary>
    public sealed class NativeDrag : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData)
        {
        }
    }

    /// <summary>Presses at <paramref name="from"/>, moves held through the other points a frame each, and lets go at the last.</summary>
    private void Drag(float from, params float[] through)
    {
        // The press gets a frame of its own so that the engine sees it before the pointer moves.
        // The release repeats the last x, which makes the end event report the same position as
        // the last move. At least one point must follow the start, because through[^1] throws on
        // an empty array.
        Input.SetPointer(new Vector2(from, 360), true);
        world.Player.RunFrames(1);
        foreach (float x in through)
        {
            Input.SetPointer(new Vector2(x, 360), true);
            world.Player.RunFrames(1);
        }

        Input.SetPointer(new Vector2(through[^1], 360), false);
        world.Player.RunFrames(1);
    }
}
