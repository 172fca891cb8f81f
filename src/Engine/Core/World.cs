using System.Collections.Concurrent;
using KZ.Engine.Audio;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.Tweens;
using KZ.Engine.UI;

namespace KZ.Engine;

/// <summary>
/// The running game: its scenes, objects, behaviours and routines, the player loop that steps them, and the
/// state of the run (<see cref="Services"/>). <see cref="Current"/> is the world of the calling flow: it is set
/// when a world is made and at every frame, and flows to the threads and tasks started from there, so several
/// worlds may run side by side in one process. The engine's static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="MainThread"/>, <see cref="Settings"/>, ...) forward to the current world: its frame timing and input sit
/// in fields here, the rest in <see cref="Services"/>. The players create it and call <see cref="RunFrame"/>.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private readonly IClock clock;
    private readonly HookList fixedHooks = new(HookKind.FixedUpdate, 0);
    private readonly HookList updateHooks = new(HookKind.Update, 1);
    private readonly HookList lateHooks = new(HookKind.LateUpdate, 2);
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<object> pendingDestroy = [];
    private readonly List<object> destroyBatch = [];
    private readonly List<Drawable> drawables = [];
    private readonly WorldRenderPass worldPass = new();
    private readonly List<Scene> loadedScenes = [];
    private readonly List<IFrameHook> frameHooks = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private int runningBehaviours;
    private bool drawablesUnsorted;
    private double lastClockSeconds;
    private double lostSeconds;
    private double fixedBaseTime;
    private double fixedStepUsed;
    private long fixedStepsDone;
    private bool wallPaceAsked;

    public World(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
        CurrentWorld.Value = this;
        PersistentScene = new Scene("KeptAcrossScenes");
        ActiveScene = new Scene("Untitled");
        loadedScenes.Add(ActiveScene);
        Scenes = new SceneLoader(this);
        lastClockSeconds = clock.Seconds;
    }

    /// <summary>The world of the calling flow, if any.</summary>
    public static World? Current => CurrentWorld.Value;

    /// <summary>The run's state beside the scene graph; disposed with the world.</summary>
    public RunServices Services { get; } = new();

    /// <summary>Set when <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    public IClock Clock => clock;

    /// <summary>This run's frame timing, read through <see cref="Time"/>.</summary>
    internal TimeState TimeState { get; } = new();

    /// <summary>This run's pointer and keys, read and set through <see cref="Input"/>.</summary>
    internal InputState InputState { get; } = new();

    /// <summary>This run's sound, once its player made it.</summary>
    internal AudioSystem? Audio { get; set; }

    /// <summary>This run's UI event routing, once a canvas was switched on.</summary>
    internal EventSystem? EventSystem { get; set; }

    /// <summary>This run's tween stepper, once a tween was started.</summary>
    internal TweenManager? Tweens { get; set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    public SceneLoader Scenes { get; }

    internal RoutineRunner Routines { get; } = new();

    /// <summary>Set when something asked the program to end (the window closed, a quit call).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Draws the frame; the window player sets it, the headless player leaves it empty.</summary>
    public IDrawContext? DrawContext { get; set; }

    /// <summary>Behaviours whose hooks run this frame, in order of enabling.</summary>
    public int RunningBehaviourCount => runningBehaviours;

    public int RoutineCount => Routines.Count;

    /// <summary>
    /// Asks for game time to move exactly one frame of the player's rate per frame from the next frame on, as fast as the
    /// frames run, for a run that no longer waits on anything that needs wall time (an automatic battle after the boot's
    /// downloads). Game time goes on from the last frame's, without a jump. Only a clock that can switch does so (the
    /// headless player's on the wall clock); a window's clock stays on the wall clock.
    /// </summary>
    /// <returns>Whether the world now runs on simulated time.</returns>
    public bool UseSimulatedTime()
    {
        switch (clock)
        {
            case SimulatedClock:
                return true;
            case SwitchableClock switchable:
                switchable.SwitchToSimulated();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Something in this frame waits on the outside world (a server's answer, counted in game time): a player on simulated
    /// time paces the next frame on the wall clock, so the wait is as long in wall time as it says. Asked anew every frame
    /// the wait lasts, so a waiter that goes away cannot hold the pace.
    /// </summary>
    public void PaceFrameOnWallClock() => wallPaceAsked = true;

    /// <summary>Whether the last frame asked for <see cref="PaceFrameOnWallClock"/>.</summary>
    public bool FramePacedOnWallClock => wallPaceAsked;

    public static World Require() => Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Makes this the world of the calling flow (and of what it starts from now on).</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        CurrentWorld.Value = this;
    }

    /// <summary>Adds code that runs at the start of every frame, before the behaviours (input routing, for example).</summary>
    public void AddFrameHook(IFrameHook hook) => frameHooks.Add(hook);

    public void RemoveFrameHook(IFrameHook hook) => frameHooks.Remove(hook);

    /// <summary>Runs one frame of the player loop.</summary>
    public void RunFrame()
    {
        CurrentWorld.Value = this;
        wallPaceAsked = false;
        AdvanceTime();
        RunPosted();
        for (int i = 0; i < frameHooks.Count; i++)
        {
            frameHooks[i].OnFrameStart();
        }

        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        updateHooks.Run();

        Routines.StepFrame();
        lateHooks.Run();

        Draw();
        Routines.StepEndOfFrame();
        DestroyPending();
        Scenes.ActivatePending();
        CompactUpdating();
        for (int i = 0; i < frameHooks.Count; i++)
        {
            frameHooks[i].OnFrameEnd();
        }
    }

    /// <summary>Queues work for the start of the next frame; after the world ended it is dropped, as nothing waits for it.</summary>
    internal void Post(Action action)
    {
        if (!IsDisposed)
        {
            posted.Enqueue(action);
        }
    }

    /// <summary>Runs what was posted before this frame began, in order; work posted meanwhile waits for the next frame.</summary>
    private void RunPosted()
    {
        int count = posted.Count;
        while (count-- > 0 && posted.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }
    }

    private void AdvanceTime()
    {
        TimeState time = TimeState;
        clock.BeginFrame();
        double now = clock.Seconds;
        double elapsed = Math.Max(now - lastClockSeconds, 0);
        lastClockSeconds = now;
        double delta = Math.Min(elapsed, time.MaximumDeltaTime);
        lostSeconds += elapsed - delta;

        time.FrameCount++;
        time.RealtimeSinceStartup = now;
        time.UnscaledDeltaTime = (float)delta;
        if (time.TimeScale == 1f)
        {
            // Game time is read off the clock so that frame N of a simulated clock is exactly N / fps.
            time.TimeAsDouble = now - lostSeconds;
        }
        else
        {
            time.TimeAsDouble += delta * time.TimeScale;
            lostSeconds = now - time.TimeAsDouble;
        }

        time.DeltaTime = (float)(delta * time.TimeScale);
    }

    private void RunFixedSteps()
    {
        TimeState time = TimeState;
        double step = time.FixedDeltaTime;
        if (step != fixedStepUsed)
        {
            fixedBaseTime = time.TimeAsDouble - time.DeltaTime;
            fixedStepsDone = 0;
            fixedStepUsed = step;
        }

        // The tolerance absorbs the float rounding of the step length, so 30 frames of 1/30 s make 30 steps of 1/30 s.
        long due = (long)Math.Floor(((time.TimeAsDouble - fixedBaseTime) / step) + 1e-4);
        long steps = due - fixedStepsDone;
        if (steps <= 0)
        {
            return;
        }

        // After a long stall the loop catches up a bounded number of steps and lets the rest go.
        fixedStepsDone = due;
        steps = Math.Min(steps, (long)Math.Ceiling(time.MaximumDeltaTime / step));
        float frameDelta = time.DeltaTime;
        time.InFixedStep = true;
        time.DeltaTime = (float)step;
        for (long s = 0; s < steps; s++)
        {
            fixedHooks.Run();
        }

        time.InFixedStep = false;
        time.DeltaTime = frameDelta;
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (Behaviour b in startBatch)
            {
                if (b.Running && !b.Started)
                {
                    b.Started = true;
                    Invoke(b, HookKind.Start);
                }
            }

            startBatch.Clear();
        }
    }

    private void Draw()
    {
        IDrawContext? context = DrawContext;
        if (context is null)
        {
            ScreenState screen = Services.Get<ScreenState>();
            worldPass.DrawWithoutContext(screen.Width, screen.Height);
            return;
        }

        if (drawablesUnsorted)
        {
            drawables.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
            drawablesUnsorted = false;
        }

        context.BeginFrame();
        worldPass.Draw(context);
        for (int i = 0; i < drawables.Count; i++)
        {
            Drawable d = drawables[i];
            try
            {
                d.Draw(context);
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }

        context.EndFrame();
    }

    /// <summary>The world's renderers and cameras and the pass that draws them.</summary>
    internal WorldRenderPass RenderPass => worldPass;

    /// <summary>The renderers the last camera drew, in the order drawn (empty before the first drawn frame).</summary>
    internal IReadOnlyList<Renderer> LastDrawnRenderers => worldPass.LastDrawn;

    /// <summary>Asks the draw list to re-sort before the next draw (a drawable changed its order).</summary>
    internal void MarkDrawOrderChanged() => drawablesUnsorted = true;

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            Create(behaviour);
            RefreshRunning(behaviour);
        }
    }

    private static void Create(Behaviour behaviour)
    {
        if (!behaviour.Created)
        {
            behaviour.Created = true;
            Invoke(behaviour, HookKind.Create);
        }
    }

    /// <summary>Brings a behaviour's running state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshRunning(Behaviour behaviour)
    {
        bool shouldRun = behaviour.Enabled && !behaviour.IsDestroyed && behaviour.IsAttached
            && !behaviour.SceneObject.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy;
        if (shouldRun == behaviour.Running)
        {
            return;
        }

        if (shouldRun)
        {
            Create(behaviour);
            if (!behaviour.Enabled || behaviour.IsDestroyed || !behaviour.SceneObject.ActiveInHierarchy)
            {
                return;
            }

            behaviour.Running = true;
            runningBehaviours++;
            fixedHooks.Add(behaviour);
            updateHooks.Add(behaviour);
            lateHooks.Add(behaviour);
            if (behaviour is Drawable drawable)
            {
                drawables.Add(drawable);
                drawablesUnsorted = true;
            }
            else if (behaviour is Renderer renderer)
            {
                worldPass.Add(renderer);
            }
            else if (behaviour is Camera camera)
            {
                worldPass.Add(camera);
            }

            Invoke(behaviour, HookKind.Enable);
            if (!behaviour.Started)
            {
                pendingStart.Add(behaviour);
            }
        }
        else
        {
            behaviour.Running = false;
            runningBehaviours--;
            fixedHooks.Remove(behaviour);
            updateHooks.Remove(behaviour);
            lateHooks.Remove(behaviour);

            if (behaviour is Drawable drawable)
            {
                drawables.Remove(drawable);
            }
            else if (behaviour is Renderer renderer)
            {
                worldPass.Remove(renderer);
            }
            else if (behaviour is Camera camera)
            {
                worldPass.Remove(camera);
            }

            Routines.StopAll(behaviour);
            Invoke(behaviour, HookKind.Disable);
        }
    }

    /// <summary>Creates, enables or disables the behaviours below an object whose activity may have changed.</summary>
    internal void RefreshActivation(SceneObject sceneObject)
    {
        bool active = sceneObject.ActiveInHierarchy;
        List<Component> components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                if (active)
                {
                    Create(b);
                }

                RefreshRunning(b);
            }
        }

        List<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.ActiveSelfRaw)
            {
                RefreshActivation(child);
            }
        }
    }

    internal void RequestDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed:
                pendingDestroy.Add(o);
                break;
            case Component c when !c.IsDestroyed:
                c.IsDestroyed = true;
                if (c is Behaviour b)
                {
                    RefreshRunning(b);
                }

                pendingDestroy.Add(c);
                break;
        }
    }

    private void DestroyPending()
    {
        while (pendingDestroy.Count > 0)
        {
            destroyBatch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (object target in destroyBatch)
            {
                if (target is SceneObject o)
                {
                    DestroyNow(o);
                }
                else if (target is Component c && c.IsAttached)
                {
                    RemoveComponentNow(c);
                }
            }

            destroyBatch.Clear();
        }
    }

    /// <summary>Tears an object and its descendants down at once: disable, destroy hooks, detach.</summary>
    internal void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.Scene is null && sceneObject.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(sceneObject);
        Transform t = sceneObject.Transform;
        if (t.Parent is null)
        {
            sceneObject.Scene?.RemoveRoot(sceneObject);
        }
        else
        {
            t.DetachFromParentForDestroy();
        }

        TearDown(sceneObject);
    }

    private void MarkDestroyed(SceneObject sceneObject)
    {
        sceneObject.IsDestroyed = true;
        foreach (Transform child in sceneObject.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private void TearDown(SceneObject sceneObject)
    {
        List<Component> components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                RefreshRunning(b);
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Behaviour b && b.Created)
            {
                Invoke(b, HookKind.Destroy);
            }

            c.IsDestroyed = true;
        }

        List<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            TearDown(children[i].SceneObject);
        }

        sceneObject.SetScene(null);
    }

    private void RemoveComponentNow(Component component)
    {
        if (component is Behaviour b && b.Created)
        {
            Invoke(b, HookKind.Destroy);
        }

        component.SceneObject.ComponentList.Remove(component);
        component.Detach();
    }

    private void CompactUpdating()
    {
        fixedHooks.Compact();
        updateHooks.Compact();
        lateHooks.Compact();
    }

    /// <summary>Every scene that is loaded now, the one kept across scene changes first.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return PersistentScene;
            foreach (Scene s in loadedScenes)
            {
                yield return s;
            }
        }
    }

    /// <summary>Replaces every loaded scene with <paramref name="scene"/>; objects kept across scenes stay.</summary>
    internal void ReplaceScenes(Scene scene)
    {
        foreach (Scene old in loadedScenes)
        {
            var roots = new List<SceneObject>(old.Roots);
            foreach (SceneObject root in roots)
            {
                DestroyNow(root);
            }

            old.IsLoaded = false;
        }

        loadedScenes.Clear();
        loadedScenes.Add(scene);
        ActiveScene = scene;
    }

    internal SceneObject? Find(string name)
    {
        foreach (Scene scene in LoadedScenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject sceneObject, string name)
    {
        if (!sceneObject.ActiveSelfRaw || sceneObject.IsDestroyed)
        {
            return null;
        }

        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        foreach (Transform child in sceneObject.Transform.Children)
        {
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal T? FindComponent<T>() where T : class
    {
        foreach (Scene scene in LoadedScenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                T? found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var results = new List<T>();
        foreach (Scene scene in LoadedScenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                results.AddRange(root.GetComponentsInChildren<T>());
            }
        }

        return results;
    }

    internal static void Invoke(Behaviour b, HookKind kind)
    {
        try
        {
            b.RunHook(kind);
        }
        catch (Exception error)
        {
            // A failing hook is reported and the frame goes on, as it would for any other behaviour.
            EngineLog.Exception(error);
        }
    }

    /// <summary>Ends the world: every object is torn down, posted work is dropped and the run's services are
    /// disposed. A flow whose world this was is left with none; one that had another world keeps it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        World? previous = CurrentWorld.Value;
        IsDisposed = true;
        CurrentWorld.Value = this;

        foreach (Scene scene in new List<Scene>(LoadedScenes))
        {
            foreach (SceneObject root in new List<SceneObject>(scene.Roots))
            {
                DestroyNow(root);
            }
        }

        Routines.StopAllRoutines();
        posted.Clear();
        Services.Dispose();
        CurrentWorld.Value = previous is null || previous.IsDisposed ? null : previous;
    }
}
