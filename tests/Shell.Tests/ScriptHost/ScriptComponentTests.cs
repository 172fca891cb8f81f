/*
 * Tests how components written in script live on native scene objects. The fixture's Game methods
 * call AddComponent and GetComponent from script code, where the redirections set up in the
 * constructor take over and attach a ScriptComponentAdapter.Adaptor linked to the script object.
 * The adaptor receives engine events and passes them to script methods of the same name, which
 * write to Hero's static log. Tests raise events by running frames, toggling the object or calling
 * the adaptor directly, then read that log.
 */
using KZ.Engine;
using QRFramework;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class ScriptComponentTests : IDisposable
{
    /// <summary>
    /// Hero's constructor and the initial Level of 5 are traps: if either took effect, "ctor" or a
    /// level of 5 would appear in the log. Quiet declares no event methods, and SuperHero adds
    /// nothing to Hero, so lookups can be told apart by type alone. The Game methods are there
    /// because the generic calls must be made from script code to be redirected.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using KZ.Engine;
        namespace Fx;

        public class Hero : Behaviour
        {
            public static List<string> Log = new();
            public int Level = 5;

            public Hero() => Log.Add("ctor");

            private void Awake() => Log.Add("Awake:" + SceneObject.Name + ":" + Level);
            private void Start() => Log.Add("Start");
            private void Update() => Log.Add("Update");
            private void FixedUpdate() => Log.Add("FixedUpdate");
            private void LateUpdate() => Log.Add("LateUpdate");
            private void OnDisable() => Log.Add("OnDisable");
            private void OnMouseDown() => Log.Add("OnMouseDown");
            private void OnTriggerEnter2D(object other) => Log.Add("OnTriggerEnter2D:" + other);
            public override string ToString() => "Hero " + Level;
        }

        public class SuperHero : Hero { }

        public class Quiet : Behaviour { }

        public static class Game
        {
            public static object AddHero(SceneObject o) => o.AddComponent<Hero>();
            public static object? GetHero(SceneObject o) => o.GetComponent<Hero>();
            public static object AddSuper(SceneObject o) => o.AddComponent<SuperHero>();
            public static object? GetSuper(SceneObject o) => o.GetComponent<SuperHero>();
            public static object AddQuiet(SceneObject o) => o.AddComponent<Quiet>();
            public static object AddNative(SceneObject o) => o.AddComponent<KZ.Shell.Tests.ScriptHost.ScriptComponentTests.NativePart>();
            public static object? GetNative(SceneObject o) => o.GetComponent<KZ.Shell.Tests.ScriptHost.ScriptComponentTests.NativePart>();
            public static object? GetTransform(SceneObject o) => o.GetComponent<Transform>();
        }
        """;

    private readonly ScriptHostWorld world = new(Source, "Components");

    public ScriptComponentTests()
    {
        // Must run before a test calls a Game method, since those rely on the redirected
        // AddComponent and GetComponent.
        ScriptRuntimeRegistrations.SetupNativeRedirection(world.Domain);
        Log.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the static field by reflection and returns the list the script itself writes to, so
    /// clearing it here clears it for the script and later entries show up without a copy.
    /// </summary>
    private List<string> Log => (List<string>)world.Type("Fx.Hero").GetField("Log")!.GetValue(null)!;

    private object? Game(string method, SceneObject target) => world.Domain.Invoke("Fx.Game", method, null, target);

    public sealed class NativePart : Component
    {
    }

    /// <summary>
    /// The log entry "Awake:knight:0" proves three things at once: Awake has run by the time
    /// AddComponent returns, the constructor has not logged, and the field initialiser has not set
    /// Level to 5. A new object already holds one component, so the adaptor sits at index 1 and the
    /// count is 2. The link is checked both ways, from adaptor to script object and back through
    /// GetCounterpart.
    /// </summary>
    [Fact]
    public void AddReturnsTheScriptObjectLinkedToAnAdapterWithoutRunningItsConstructor()
    {
        var target = new SceneObject("knight");

        object hero = Game("AddHero", target)!;

        Assert.IsType(world.Type("Fx.Hero"), hero);
        var adaptor = Assert.IsType<ScriptComponentAdapter.Adaptor>(target.Components[1]);
        Assert.Same(hero, adaptor.ILInstance);
        Assert.Same(world.Domain, adaptor.AppDomain);
        Assert.Same(adaptor, world.Domain.GetCounterpart(hero));
        Assert.Equal(["Awake:knight:0"], Log);
        Assert.Equal(2, target.Components.Count);
    }

    /// <summary>
    /// Hero is looked up while just the SuperHero is present, and the result must be null: a
    /// derived script type does not satisfy a request for its base. Adding the real Hero afterwards
    /// shows that the lookup then skips the SuperHero ahead of it.
    /// </summary>
    [Fact]
    public void GetFindsTheSameObjectOfExactlyThatType()
    {
        var target = new SceneObject("knight");
        object super = Game("AddSuper", target)!;
        Assert.Null(Game("GetHero", target));

        object hero = Game("AddHero", target)!;

        Assert.Same(hero, Game("GetHero", target));
        Assert.Same(super, Game("GetSuper", target));
        Assert.Null(Game("GetHero", new SceneObject("empty")));
    }

    /// <summary>
    /// The redirection also sees calls for native types made from script. These must reach the
    /// ordinary engine behaviour, with the component itself in the list and no adaptor around it.
    /// </summary>
    [Fact]
    public void NativeTypesBehaveNatively()
    {
        var target = new SceneObject("knight");

        object part = Game("AddNative", target)!;

        Assert.IsType<NativePart>(part);
        Assert.Same(part, target.Components[1]);
        Assert.Same(part, Game("GetNative", target));
        Assert.Same(target.Transform, Game("GetTransform", target));
    }

    /// <summary>
    /// Two frames give two Update and two LateUpdate entries, with Start ahead of them all.
    /// FixedUpdate is checked for presence alone, so the test does not tie its count to the number
    /// of frames. Deactivating the object comes last, which puts OnDisable at the end of the log.
    /// </summary>
    [Fact]
    public void LifeEventsAreForwardedFrameByFrame()
    {
        var target = new SceneObject("knight");
        Game("AddHero", target);

        world.Player.RunFrames(2);
        target.SetActive(false);

        Assert.Equal("Awake:knight:0", Log[0]);
        Assert.Equal("Start", Log[1]);
        Assert.Equal(2, Log.FindAll(static e => e == "Update").Count);
        Assert.Equal(2, Log.FindAll(static e => e == "LateUpdate").Count);
        Assert.Contains("FixedUpdate", Log);
        Assert.Equal("OnDisable", Log[^1]);
    }

    /// <summary>
    /// The adaptor is called directly with no frame run, so Start does not appear. Hero has no
    /// OnMouseDrag, and that call must pass without an entry or an exception.
    /// </summary>
    [Fact]
    public void InputEventsAreForwardedWithTheirArgument()
    {
        var target = new SceneObject("knight");
        Game("AddHero", target);
        var adaptor = target.GetComponent<ScriptComponentAdapter.Adaptor>()!;

        adaptor.OnMouseDown();
        adaptor.OnTriggerEnter2D("rock");
        adaptor.OnMouseDrag();

        Assert.Equal(["Awake:knight:0", "OnMouseDown", "OnTriggerEnter2D:rock"], Log);
    }

    [Fact]
    public void ColliderPointerAndTriggerMessagesReachTheScript()
    {
        // The box covers x from -50 to 50 and the circle, centred at 40 with radius 20, covers 20
        // to 60, so they overlap between 20 and 50 and the trigger fires. The origin is 40 away
        // from the circle's centre, outside its radius, so a press there lands on the knight
        // alone.
        var target = new SceneObject("knight");
        target.AddComponent<KZ.Engine.Physics2D.BoxCollider2D>().Size = new System.Numerics.Vector2(100, 100);
        Game("AddHero", target);
        var zone = new SceneObject("zone");
        zone.Transform.Position = new System.Numerics.Vector3(40, 0, 0);
        var circle = zone.AddComponent<KZ.Engine.Physics2D.CircleCollider2D>();
        circle.Radius = 20f;
        circle.IsTrigger = true;
        zone.AddComponent<KZ.Engine.Physics2D.Rigidbody2D>();

        // Without a camera the screen's centre is the world's origin: on the knight's box, off the zone.
        KZ.Engine.Platform.Input.SetPointer(new System.Numerics.Vector2(640, 360), held: true);
        world.Player.RunFrames(1);

        Assert.Contains("OnMouseDown", Log);
        Assert.Single(Log, static e => e.StartsWith("OnTriggerEnter2D:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The object is inactive when the component is added, so waking has to wait for activation.
    /// The test guards against Awake running twice, once for the addition and again for SetActive,
    /// and checks that Start still follows.
    /// </summary>
    [Fact]
    public void ComponentAddedWhileInactiveWakesOnce()
    {
        var target = new SceneObject("sleeper");
        target.SetActive(false);
        Game("AddHero", target);

        target.SetActive(true);
        world.Player.RunFrames(1);

        Assert.Single(Log, static e => e.StartsWith("Awake", StringComparison.Ordinal));
        Assert.Contains("Start", Log);
    }

    [Fact]
    public void MissingUpdateIsLookedUpOnceAndThenCostsNothing()
    {
        var target = new SceneObject("quiet");
        Game("AddQuiet", target);
        var adaptor = target.GetComponent<ScriptComponentAdapter.Adaptor>()!;
        // Swapping in the counting domain before the first frame lets it record the first Update
        // and LateUpdate lookups. After five frames each name must appear once, so the adaptor has
        // to remember that a method is missing as well as one that was found.
        var counting = new CountingDomain(world.Domain);
        adaptor.AppDomain = counting;

        world.Player.RunFrames(5);

        Assert.Single(counting.Lookups, static name => name == "Update");
        Assert.Single(counting.Lookups, static name => name == "LateUpdate");
    }

    /// <summary>
    /// Hero overrides ToString and prints level 0 because its initialiser did not run. Quiet has no
    /// override, so the full type name is used. The indexes follow the order in which the
    /// components were added.
    /// </summary>
    [Fact]
    public void TextFormIsTheScriptsOwnOrTheTypeName()
    {
        var target = new SceneObject("knight");
        Game("AddHero", target);
        Game("AddQuiet", target);

        Assert.Equal("Hero 0", target.Components[1].ToString());
        Assert.Equal("Fx.Quiet", target.Components[2].ToString());
    }

    /// <summary>
    /// Adding the adaptor from native code leaves it without a script object or domain. The
    /// addition itself must succeed, because the link is made after the component exists, while
    /// later events throw.
    /// </summary>
    [Fact]
    public void UnlinkedAdapterFailsOnAnyEventButCreation()
    {
        var target = new SceneObject("bare");
        var adaptor = target.AddComponent<ScriptComponentAdapter.Adaptor>();

        Assert.Throws<NullReferenceException>(adaptor.OnMouseDown);
        Assert.Throws<NullReferenceException>(() => adaptor.OnTriggerEnter2D(null));
    }

    /// <summary>
    /// Calls the redirection handlers directly with a string and with null as the target. Both a
    /// wrong type and a missing object must end in the same exception.
    /// </summary>
    [Fact]
    public void RedirectionWithoutSceneObjectRaisesNullReference()
    {
        Assert.Throws<NullReferenceException>(() => ComponentRedirections.Add(world.Domain, "not an object", world.Type("Fx.Hero")));
        Assert.Throws<NullReferenceException>(() => ComponentRedirections.Get(world.Domain, null, world.Type("Fx.Hero")));
    }
}
