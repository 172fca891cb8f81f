/*
 * Drives scene objects through simulated frames and compares the hooks they ran, in order, with
 * expected lists. A Recorder writes "name.hook" lines into a list, and the recorders of one test
 * share that test's list, so the order between objects shows as well as the order within one.
 * Tests build objects, clear the log between phases, let the fixture's player run a number of
 * frames and then check what was added. The other private behaviours count fixed steps, add an
 * object in mid-frame or read engine state each frame.
 */
using KZ.Engine.Platform;
using KZ.Tests.Shared;

namespace KZ.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Has to run before a Recorder is built, because each one takes its list from Ambient at
    /// construction. The list is new for each test, since xUnit makes a new instance of the class
    /// per test.
    /// </summary>
    public LifecycleTests() => Recorder.Ambient = log;

    public void Dispose() => fixture.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static so that a recorder has the right list from the moment it exists. On an active
        /// object OnCreate and OnEnable run inside AddComponent, before the caller holds a
        /// reference through which to set Log.
        /// </summary>
        public static List<string> Ambient { get; set; } = [];

        public List<string> Log { get; set; } = Ambient;

        private string Who => SceneObject.Name;

        protected override void OnCreate() => Log.Add($"{Who}.create");

        protected override void OnEnable() => Log.Add($"{Who}.enable");

        protected override void OnStart() => Log.Add($"{Who}.start");

        protected override void OnFixedUpdate() => Log.Add($"{Who}.fixed");

        protected override void OnUpdate() => Log.Add($"{Who}.update");

        protected override void OnLateUpdate() => Log.Add($"{Who}.late");

        protected override void OnDisable() => Log.Add($"{Who}.disable");

        protected override void OnDestroy() => Log.Add($"{Who}.destroy");
    }

    /// <summary>
    /// By the time AddComponent returns on an active object, create and enable have already been
    /// logged through Ambient. The assignment afterwards covers only later hooks.
    /// </summary>
    private Recorder Attach(SceneObject o)
    {
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// Follows a parent and child through activation, one full frame and destruction. Hooks of one
    /// phase run for both objects, parent first, before the next phase begins, whereas activation
    /// and destruction finish the parent before they reach the child.
    /// </summary>
    [Fact]
    public void HierarchyRunsHooksInOrderAndDestroysAtFrameEnd()
    {
        var parent = new SceneObject("parent");
        // With the parent inactive, attaching runs no hook at all, not even OnCreate. The child is
        // never deactivated itself; it is held back by its parent.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Attach(parent);
        Attach(child);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["parent.create", "parent.enable", "child.create", "child.enable"], log);

        log.Clear();
        // A frame lasts 1/30 s, so this step gives exactly one fixed update per frame and the
        // lists below can name it once. At 0.02 s some frames would hold two.
        Time.FixedDeltaTime = 1f / 30f;
        fixture.Player.RunFrames(1);
        Assert.Equal(
            ["parent.start", "child.start", "parent.fixed", "child.fixed", "parent.update", "child.update", "parent.late", "child.late"],
            log);

        log.Clear();
        // Destruction is only requested here: no hook runs and the child can still be found. The
        // next frame runs its fixed, update and late hooks as usual, without a second start, and
        // the disable and destroy hooks follow at its end. The child goes with its parent.
        SceneObject.Destroy(parent);
        Assert.Empty(log);
        Assert.True(parent.Transform.Find("child") is not null);
        fixture.Player.RunFrames(1);
        Assert.Equal(
            ["parent.fixed", "child.fixed", "parent.update", "child.update", "parent.late", "child.late",
             "parent.disable", "parent.destroy", "child.disable", "child.destroy"],
            log);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(SceneObject.Find("parent"));

        log.Clear();
        fixture.Player.RunFrames(1);
        Assert.Empty(log);
        // Time is static and FixedCounter expects a step of 0.02, so the changed value is put
        // back.
        Time.FixedDeltaTime = 0.02f;
    }

    /// <summary>
    /// Being disabled holds back OnStart as well as the frame hooks, and OnStart then comes in the
    /// first frame after enabling.
    /// </summary>
    [Fact]
    public void DisabledBehaviourIsCreatedButNotRunUntilEnabled()
    {
        var o = new SceneObject("o");
        Recorder r = Attach(o);
        // The object is active, so create and enable were already logged inside Attach; this
        // assignment adds only the disable. Two frames then add nothing.
        r.Enabled = false;
        fixture.Player.RunFrames(2);
        Assert.Equal(["o.create", "o.enable", "o.disable"], log);

        log.Clear();
        r.Enabled = true;
        fixture.Player.RunFrames(1);
        // Enabling again does not repeat the create. Only the first two entries are pinned by
        // position, because fixed steps also fall into this frame before the update.
        Assert.Equal("o.enable", log[0]);
        Assert.Equal("o.start", log[1]);
        Assert.Contains("o.update", log);
    }

    /// <summary>
    /// An object added in the middle of an update gets create and enable at once but no other hook
    /// in that frame. Its OnStart is the first entry of the following frame.
    /// </summary>
    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrame()
    {
        var o = new SceneObject("o");
        var adder = o.AddComponent<Adder>();
        adder.Log = log;
        fixture.Player.RunFrames(1);
        Assert.Equal(["added.create", "added.enable"], log);
        log.Clear();
        fixture.Player.RunFrames(1);
        Assert.Equal("added.start", log[0]);
    }

    private sealed class Adder : Behaviour
    {
        public List<string> Log { get; set; } = [];

        protected override void OnUpdate()
        {
            // FrameCount is 0 before the first frame runs and 1 during it, so exactly one object
            // is added however many frames follow.
            if (Time.FrameCount == 1)
            {
                var added = new SceneObject("added");
                added.AddComponent<Recorder>().Log = Log;
            }
        }
    }

    /// <summary>
    /// Thirty frames of 1/30 s make one second, which holds 1 / 0.02 = 50 steps. That is 5/3 of a
    /// step per frame, so the unused remainder must carry over from frame to frame; sixty more
    /// frames bring the total to 50 + 100 = 150.
    /// </summary>
    [Fact]
    public void FixedStepsRunFiftyTimesPerSecondAtThirtyFrames()
    {
        var o = new SceneObject("o");
        var counter = o.AddComponent<FixedCounter>();
        fixture.Player.RunFrames(30);
        Assert.Equal(50, counter.Steps);
        fixture.Player.RunFrames(60);
        Assert.Equal(150, counter.Steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        protected override void OnFixedUpdate()
        {
            // Inside a fixed update DeltaTime reads as the fixed step, not as the 1/30 s of the
            // frame.
            Assert.Equal(0.02f, Time.DeltaTime);
            Steps++;
        }
    }

    /// <summary>
    /// The callback given to Register builds the scene's objects when that scene is loaded. Loading
    /// B destroys what A built, and the destroy hook runs, while the kept object stays the same
    /// instance and never logs a destroy.
    /// </summary>
    [Fact]
    public void KeptObjectsSurviveSceneChangesAndOthersAreDestroyed()
    {
        fixture.Player.CodeScenes.Register("A", _ => Attach(new SceneObject("inA")));
        fixture.Player.CodeScenes.Register("B", scene => _ = new SceneObject("inB"));
        fixture.World.Scenes.Load("A");
        fixture.Player.RunFrames(1);
        var kept = new SceneObject("kept");
        Attach(kept);
        SceneObject.KeepAcrossScenes(kept);

        fixture.World.Scenes.Load("B");
        fixture.Player.RunFrames(1);

        Assert.Equal("B", fixture.World.ActiveScene.Name);
        Assert.Null(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Contains("inA.destroy", log);
        Assert.DoesNotContain("kept.destroy", log);
    }

    /// <summary>
    /// Without permission to activate, the operation stays at 0.9 however many frames pass, and the
    /// scene's callback has not run, so its marker is missing. Once allowed, a single frame builds
    /// the scene and finishes the operation.
    /// </summary>
    [Fact]
    public void AsyncSceneLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        fixture.Player.CodeScenes.Register("Next", scene => _ = new SceneObject("marker"));
        SceneLoadOperation op = fixture.World.Scenes.LoadAsync("Next");
        op.AllowActivation = false;
        fixture.Player.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("marker"));

        op.AllowActivation = true;
        fixture.Player.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("marker"));
    }

    /// <summary>
    /// A global search by name passes over inactive objects, while a search from a transform takes
    /// a path with slashes below it and gives null when a part is missing. Making the root a child
    /// of its own descendant must throw, since it would close the hierarchy into a loop.
    /// </summary>
    [Fact]
    public void FindsByNameAndComponentTypeAndPath()
    {
        var root = new SceneObject("Img_Bg");
        var detail = new SceneObject("Tmp_Detail");
        detail.Transform.SetParent(root.Transform);
        Recorder r = Attach(detail);
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);

        Assert.Same(detail, SceneObject.Find("Tmp_Detail"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(detail.Transform, root.Transform.Find("Tmp_Detail"));
        Assert.Null(root.Transform.Find("Tmp_Detail/none"));
        Assert.Same(r, SceneObject.FindComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(detail.Transform));
    }

    [Fact]
    public void SteadyFramesOfHooksAndRoutinesReadingTimeInputAndSettingsAllocateNothing()
    {
        for (int i = 0; i < 50; i++)
        {
            new SceneObject("reader" + i).AddComponent<RunReader>();
        }

        // The first frames run the start hooks and begin the routines, so that one-time work is
        // over before allocation is measured.
        fixture.Player.RunFrames(5);
        Assert.Equal(0, SteadyAllocation.Least(() => fixture.Player.RunFrames(60)));
        // Shows that the readers really worked: 5 + 60 frames of 1/30 s add up to about 2.17 s,
        // while an update that did not run would leave the sum short.
        Assert.True(SceneObject.FindComponent<RunReader>()!.Seconds > 1.9f);
    }

    private sealed class RunReader : Behaviour
    {
        public float Seconds { get; private set; }

        protected override void OnStart() => StartRoutine(EveryFrame());

        /// <summary>
        /// Reads a setting, the pointer and the time in one expression, so an allocation in any of
        /// them would show in the measurement. Time is added only while the setting is 0 and the
        /// pointer is up.
        /// </summary>
        protected override void OnUpdate() => Seconds += Settings.GetInt("KZ_BGM") == 0 && !Input.PointerPressed ? Time.DeltaTime : 0f;

        private System.Collections.IEnumerator EveryFrame()
        {
            // The condition is there to read the clock and the screen each frame from within a
            // routine; it holds throughout the test, so the routine keeps running.
            while (Time.TimeAsDouble >= 0 && Screen.Width > 0)
            {
                yield return null;
            }
        }
    }
}
