/*
 * Runs a controller's state machines on one scene object and writes the resulting poses. Each
 * update calls Advance, which binds the controller if needed, steps all layers and only then poses
 * them in index order, so a later layer blends over an earlier one. Binding makes a ClipBinding
 * per clip and a LayerRun per layer; a new controller or sprite set clears the bound flag and so
 * forces a new binding. Parameters sit in three arrays that the Set methods write and transition
 * conditions read. Event handlers and state behaviours run inside the step, before the poses are
 * written.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Rendering;

namespace KZ.Engine.Animation;

/// <summary>
/// Plays a controller on its scene object: each layer runs its state machine on the game clock (scaled by
/// <see cref="Speed"/> and each state's speed), fires the clips' events by calling the method of that name
/// (one text parameter) on a component of this object, tells the states' behaviours of enter, update and
/// exit, and poses the objects the clips key. The same frames give the same events and poses. A controller
/// that cannot be bound to this object (a keyed object or sprite it lacks) is refused with the document and
/// the fault in the error log; the animator then stands still and the scene goes on.
/// </summary>
public sealed class Animator : Behaviour
{
    [DocumentField] private Sprite[] sprites = [];
    private TextAsset? controllerAsset;

    // A document field so that a copy of the object (a pool's clone) plays the same controller.
    [DocumentField] private AnimatorController? controller;
    /// <summary>
    /// True while layers and clipBindings match the present controller and sprites. Methods that
    /// need either of the two call EnsureBound first.
    /// </summary>
    private bool bound;
    private float speed = 1f;
    /// <summary>
    /// The three arrays have equal length, one slot per controller parameter, and share one index;
    /// the parameter's type tells which array holds its value. Triggers live in bools.
    /// </summary>
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private LayerRun[] layers = [];
    private ClipBinding[] clipBindings = [];

    /// <summary>The stable hash of a state or parameter name, as state information carries it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Names of up to 256 UTF-8 bytes are hashed from the stack, and only longer ones allocate.
        Span<byte> small = stackalloc byte[256];
        int count = Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = count <= small.Length ? small[..count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        // The checksum uses all 32 bits, so half of its range becomes negative as an int;
        // unchecked keeps the cast from throwing on those.
        return unchecked((int)Crc32.Compute(bytes));
    }

    /// <summary>The sprites the clips' sprite keys name.</summary>
    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>The controller played; setting one restarts every layer at its entry state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // The old layers and bindings are dropped at once because they index into the old
            // controller. Parameters are reset here and not at binding, so values set between this
            // assignment and the first frame are kept.
            controller = value;
            bound = false;
            layers = [];
            clipBindings = [];
            ResetParameters();
        }
    }

    /// <summary>
    /// The controller as a text asset, the form a document gives it (<c>{"asset": NAME}</c>). A document that is
    /// refused is logged with its fault and leaves the animator without a controller.
    /// </summary>
    public TextAsset? ControllerAsset
    {
        get => controllerAsset;
        set
        {
            controllerAsset = value;
            // Goes through the Controller property so that even a null or refused document clears
            // the old layers and parameters.
            Controller = AnimationDocuments.ReadOrLog(value, AnimatorController.Parse);
        }
    }

    /// <summary>Multiplies the game time every layer advances by; 0 holds the pose and the events.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>
    /// Does not bind, so it can count the layers of a controller that is refused later, on binding.
    /// </summary>
    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>The sprites the clips' sprite keys name; set before the first frame the animator plays.</summary>
    public void SetSprites(Sprite[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        sprites = value;
        // The next binding makes new layer runs, so every layer starts over at its entry state,
        // while the parameters keep their values.
        bound = false;
    }

    /// <summary>
    /// A name the controller lacks, or a parameter of another type, makes the call do nothing; no
    /// fault is logged. The same holds for the other setters, while the getters then give false or
    /// 0.
    /// </summary>
    public void SetBool(string name, bool value) => SetBoolAt(Index(name), value, AnimatorControllerParameterType.Bool);

    public void SetBool(int nameHash, bool value) => SetBoolAt(controller?.ParameterIndex(nameHash) ?? -1, value, AnimatorControllerParameterType.Bool);

    /// <summary>
    /// Get runs first and returns false for index -1, so the array is not read with a bad index; it
    /// also sizes the arrays if needed.
    /// </summary>
    public bool GetBool(string name) => Get(Index(name), AnimatorControllerParameterType.Bool) && bools[Index(name)];

    /// <summary>
    /// The trigger stays set over any number of frames until a transition that names it is taken or
    /// ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(string name) => SetBoolAt(Index(name), true, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => SetBoolAt(Index(name), false, AnimatorControllerParameterType.Trigger);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(Index(name), AnimatorControllerParameterType.Trigger) && bools[Index(name)];

    public void SetInteger(string name, int value)
    {
        int i = Index(name);
        if (Get(i, AnimatorControllerParameterType.Int))
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name) => Get(Index(name), AnimatorControllerParameterType.Int) ? ints[Index(name)] : 0;

    public void SetFloat(string name, float value)
    {
        int i = Index(name);
        if (Get(i, AnimatorControllerParameterType.Float))
        {
            floats[i] = value;
        }
    }

    public float GetFloat(string name) => Get(Index(name), AnimatorControllerParameterType.Float) ? floats[Index(name)] : 0f;

    /// <summary>The state a layer plays now (the destination while it cross-fades); default before the first frame.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The casts let one comparison cover both ends of the range: -1 becomes 4294967295 and
        // fails as too large.
        if (!EnsureBound() || (uint)layerIndex >= (uint)layers.Length)
        {
            return default;
        }

        LayerRun run = layers[layerIndex];
        // Before the first step the layer has not entered a state, so its entry state is reported
        // at time 0, without telling any behaviour.
        return run.Started ? Info(layerIndex, run.Current, run.Time) : Info(layerIndex, controller!.Layers[layerIndex].Entry, 0f);
    }

    /// <summary>The name of the state a layer plays now (its entry before the first frame); empty without a controller.</summary>
    public string CurrentStateName(int layerIndex)
    {
        if (!EnsureBound() || (uint)layerIndex >= (uint)layers.Length)
        {
            return "";
        }

        LayerRun run = layers[layerIndex];
        AnimatorControllerLayer layer = controller!.Layers[layerIndex];
        return layer.States[run.Started ? run.Current : layer.Entry].Name;
    }

    /// <summary>
    /// Does not bind; before binding there are no layer runs and the answer is false.
    /// </summary>
    public bool IsInTransition(int layerIndex) =>
        (uint)layerIndex < (uint)layers.Length && layers[layerIndex].Previous >= 0;

    /// <summary>Jumps a layer to a state at once: the states it leaves are exited, the new one entered at its start.</summary>
    public void Play(string stateName, int layerIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!EnsureBound() || (uint)layerIndex >= (uint)layers.Length)
        {
            return;
        }

        AnimatorControllerLayer layer = controller!.Layers[layerIndex];
        int target = -1;
        // Names are compared exactly, and the scan runs on after a match, so the last of several
        // equal names would win.
        for (int s = 0; s < layer.States.Count; s++)
        {
            if (layer.States[s].Name == stateName)
            {
                target = s;
            }
        }

        // An unknown state leaves the layer playing as it was.
        if (target < 0)
        {
            EngineLog.Warning($"Animator on '{Name}': controller '{controller.Name}' has no state '{stateName}' in layer '{layer.Name}'.");
            return;
        }

        LayerRun run = layers[layerIndex];
        // A cross-fade has two active states, and each is owed its exit: first the one fading out,
        // then the current one. Clearing Previous ends the fade, so the target is posed without
        // blending from the old state.
        if (run.Previous >= 0)
        {
            Exit(layerIndex, run.Previous, run.PreviousTime);
            run.Previous = -1;
        }

        if (run.Started)
        {
            Exit(layerIndex, run.Current, run.Time);
        }

        // Without this, the next step would take the layer for a fresh one and enter the entry
        // state over the target.
        run.Started = true;
        Enter(layerIndex, target);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds of game time (before <see cref="Speed"/>).</summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureBound())
        {
            return;
        }

        // A negative speed or delta counts as 0, so state time does not run backwards; FireEvents
        // relies on that.
        float step = Math.Max(0f, deltaTime * speed);
        // All layers step before any is posed, so when a handler or behaviour calls Play on
        // another layer, the poses of the same frame already show it.
        for (int l = 0; l < layers.Length; l++)
        {
            StepLayer(l, step);
        }

        for (int l = 0; l < layers.Length; l++)
        {
            PoseLayer(l);
        }
    }

    /// <summary>
    /// Each update passes on the game clock's frame time; Advance can also be called directly with
    /// a time of the caller's choosing.
    /// </summary>
    protected override void OnUpdate() => Advance(Time.DeltaTime);

    // Switched off and on again, the animator starts over at the entry states (a restarted effect plays from its start).
    protected override void OnDisable()
    {
        // The states are dropped without an exit call to their behaviours, and parameters keep
        // their values. Time and the current state need no reset, since Enter sets them when the
        // layer starts again.
        foreach (LayerRun run in layers)
        {
            run.Started = false;
            run.Previous = -1;
        }
    }

    private int Index(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return controller?.ParameterIndex(name) ?? -1;
    }

    /// <summary>
    /// Tells whether the index names a parameter of the given type, and makes sure the value arrays
    /// fit the controller before a caller touches them. An index of 0 or more implies a controller,
    /// as Index gives -1 without one.
    /// </summary>
    private bool Get(int index, AnimatorControllerParameterType type)
    {
        if (index < 0 || controller!.Parameters[index].Type != type)
        {
            return false;
        }

        // A copy of an animator shares the controller but starts from its defaults.
        if (bools.Length != controller.Parameters.Count)
        {
            ResetParameters();
        }

        return true;
    }

    private void SetBoolAt(int index, bool value, AnimatorControllerParameterType type)
    {
        if (Get(index, type))
        {
            bools[index] = value;
        }
    }

    private void ResetParameters()
    {
        int n = controller?.Parameters.Count ?? 0;
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        // Each slot takes all three defaults whatever the parameter's type; the arrays that do not
        // belong to the type are simply not read for it.
        for (int i = 0; i < n; i++)
        {
            AnimatorControllerParameter p = controller!.Parameters[i];
            floats[i] = p.DefaultFloat;
            ints[i] = p.DefaultInt;
            bools[i] = p.DefaultBool;
        }
    }

    /// <summary>
    /// Gate in front of work that needs layers or clip bindings. It binds on first use and returns
    /// at once afterwards.
    /// </summary>
    private bool EnsureBound()
    {
        if (controller is null)
        {
            return false;
        }

        if (bound)
        {
            return true;
        }

        try
        {
            Bind(controller);
            bound = true;
            return true;
        }
        catch (AnimationDocumentException error)
        {
            EngineLog.Error(error.Message);
            // Dropping the controller makes later calls return false early, so a refused
            // controller is logged once and not on every frame.
            controller = null;
            layers = [];
            clipBindings = [];
            return false;
        }
    }

    /// <summary>
    /// Resolves all that the controller needs on this object. Results are built in local arrays and
    /// stored only at the end, so a fault halfway leaves no mixture of old and new.
    /// </summary>
    private void Bind(AnimatorController c)
    {
        // Values are reset only when the count does not fit, as in a copied animator; otherwise
        // those set before the first frame would be lost.
        if (bools.Length != c.Parameters.Count)
        {
            ResetParameters();
        }

        // There is one binding per clip, not per state, so states that play the same clip share
        // its targets and handlers.
        var bindings = new ClipBinding[c.AnimationClips.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i] = new ClipBinding(c.Name, c.AnimationClips[i], this);
        }

        var runs = new LayerRun[c.Layers.Count];
        for (int l = 0; l < runs.Length; l++)
        {
            AnimatorControllerLayer layer = c.Layers[l];
            var behaviours = new StateMachineBehaviour[layer.States.Count][];
            var clipIndex = new int[layer.States.Count];
            for (int s = 0; s < behaviours.Length; s++)
            {
                AnimatorState state = layer.States[s];
                behaviours[s] = new StateMachineBehaviour[state.Behaviours.Count];
                for (int b = 0; b < behaviours[s].Length; b++)
                {
                    // Behaviours are created for each binding of each animator, not taken from the
                    // shared controller.
                    behaviours[s][b] = state.Behaviours[b].CreateInstance();
                }

                for (int k = 0; k < c.AnimationClips.Count; k++)
                {
                    // The clip is matched by identity, so a state must hold the very object that
                    // stands in the controller's clip list.
                    if (ReferenceEquals(c.AnimationClips[k], state.Clip))
                    {
                        clipIndex[s] = k;
                    }
                }
            }

            runs[l] = new LayerRun(behaviours, clipIndex);
        }

        clipBindings = bindings;
        layers = runs;
    }

    /// <summary>
    /// Moves one layer on by a step: advance the active states, end a finished fade, take at most
    /// one transition, then tell the surviving states of an update.
    /// </summary>
    private void StepLayer(int l, float step)
    {
        LayerRun run = layers[l];
        AnimatorControllerLayer layer = controller!.Layers[l];
        // The first step only enters the entry state and lets no time pass. The pose that follows
        // shows time 0, and events at time 0 fire on the next step through FromStart.
        if (!run.Started)
        {
            run.Started = true;
            Enter(l, layer.Entry);
            return;
        }

        // The active states are noted before events and transitions can change them; the end of
        // the method compares them with what is active then.
        int updatedCurrent = run.Current;
        int updatedPrevious = run.Previous;
        AdvanceState(run, layer.States[run.Current], run.Current, ref run.Time, ref run.FromStart, step);
        if (run.Previous >= 0)
        {
            AdvanceState(run, layer.States[run.Previous], run.Previous, ref run.PreviousTime, ref run.PreviousFromStart, step);
            // The fade runs on the animator's step and ignores the states' own speeds. With a
            // duration of 0.25 and steps of 0.1 it reaches 0.1, 0.2 and 0.3, and ends on the third
            // step.
            run.Fade += step;
            if (run.Fade >= run.FadeDuration)
            {
                Exit(l, run.Previous, run.PreviousTime);
                run.Previous = -1;
                updatedPrevious = -1;
            }
        }

        // No transition is looked for while a fade runs, so a set trigger waits until it ends. A
        // fade that ended just above allows a new transition in this same step.
        if (run.Previous < 0 && FindTransition(layer, run) is { } taken)
        {
            // Triggers are cleared before the new state is entered, so one that a behaviour sets
            // in OnStateEnter survives for a later transition.
            ConsumeTriggers(taken);
            // The old state lives on as Previous with its time, so it keeps moving and firing
            // events while it fades out. These lines must come before Enter, which overwrites
            // Current and Time.
            run.Previous = run.Current;
            run.PreviousTime = run.Time;
            run.PreviousFromStart = false;
            run.Fade = 0f;
            run.FadeDuration = taken.Duration;
            Enter(l, taken.Destination);
            // With no fade time the old state is exited in the same step. Its exit call comes
            // after the new state's enter call, the reverse of the order in Play.
            if (taken.Duration <= 0f)
            {
                Exit(l, run.Previous, run.PreviousTime);
                run.Previous = -1;
                updatedPrevious = -1;
            }
        }

        // States told of an update are those active before this step and still active after it.
        if (updatedPrevious >= 0 && updatedPrevious == run.Previous)
        {
            Notify(l, updatedPrevious, run.PreviousTime, Notification.Update);
        }

        // FromStart is true for a state entered in this step, which keeps a state that moved to
        // itself from counting as the old run. With a fade, the branch below then reports the old
        // run, held in Previous; without one, no update is sent.
        if (updatedCurrent == run.Current && !run.FromStart)
        {
            Notify(l, updatedCurrent, run.Time, Notification.Update);
        }
        else if (updatedCurrent == run.Previous)
        {
            Notify(l, updatedCurrent, run.PreviousTime, Notification.Update);
        }
    }

    /// <summary>
    /// Advances one state's clock and fires the events it passes. The time is seconds since entry
    /// and is not wrapped for looping clips; a negative state speed counts as 0.
    /// </summary>
    private void AdvanceState(LayerRun run, AnimatorState state, int stateIndex, ref float time, ref bool fromStart, float step)
    {
        float from = time;
        time += step * Math.Max(0f, state.Speed);
        clipBindings[run.ClipIndex[stateIndex]].FireEvents(from, time, fromStart);
        // Only the first advance after entry includes the starting moment; later ones would fire
        // an event at that moment a second time.
        fromStart = false;
    }

    // Indexed loops: the lists are read-only interfaces, whose enumerators would be allocated every frame.
    private AnimatorStateTransition? FindTransition(AnimatorControllerLayer layer, LayerRun run)
    {
        // Picks the first transition that holds, in list order, with the any-state transitions
        // ahead of the state's own.
        AnimatorState current = layer.States[run.Current];
        IReadOnlyList<AnimatorStateTransition> any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            // An any-state transition to the state already playing is passed over, or it would
            // restart that state on each step while its condition holds. A state's own transition
            // may lead back to itself.
            if (any[i].Destination != run.Current && Holds(any[i], current, run.Time))
            {
                return any[i];
            }
        }

        IReadOnlyList<AnimatorStateTransition> own = current.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], current, run.Time))
            {
                return own[i];
            }
        }

        return null;
    }

    /// <summary>
    /// True when the exit time has been reached and all conditions hold; a transition with neither
    /// holds at once.
    /// </summary>
    private bool Holds(AnimatorStateTransition t, AnimatorState from, float time)
    {
        // Exit time is counted in clip lengths: 0.75 in a 2 second clip means 1.5 seconds. Since
        // state time is not wrapped, a looping clip stays past its exit time after the first
        // cycle.
        if (t.HasExitTime && Normalized(from.Clip, time) < t.ExitTime)
        {
            return false;
        }

        for (int i = 0; i < t.Conditions.Count; i++)
        {
            AnimatorCondition c = t.Conditions[i];
            // The two equality modes read only the int array and cut the threshold to a whole
            // number, so 2.9 compares as 2. Greater and Less work on int and float parameters
            // alike.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => bools[c.Parameter],
                AnimatorConditionMode.IfNot => !bools[c.Parameter],
                AnimatorConditionMode.Greater => Number(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => Number(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => ints[c.Parameter] == (int)c.Threshold,
                _ => ints[c.Parameter] != (int)c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private float Number(int parameter) =>
        controller!.Parameters[parameter].Type == AnimatorControllerParameterType.Int ? ints[parameter] : floats[parameter];

    /// <summary>
    /// Clears only the triggers named by the transition taken; other set triggers wait for their
    /// own transition.
    /// </summary>
    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            int p = t.Conditions[i].Parameter;
            if (controller!.Parameters[p].Type == AnimatorControllerParameterType.Trigger)
            {
                bools[p] = false;
            }
        }
    }

    /// <summary>
    /// The run is updated before the behaviours are told, so one that asks the animator for its
    /// current state gets the new one. Previous is left alone, as callers manage the fade.
    /// </summary>
    private void Enter(int l, int state)
    {
        LayerRun run = layers[l];
        run.Current = state;
        run.Time = 0f;
        run.FromStart = true;
        Notify(l, state, 0f, Notification.Enter);
    }

    /// <summary>
    /// Only tells the behaviours; the caller must itself clear or replace the state in the run.
    /// </summary>
    private void Exit(int l, int state, float time) => Notify(l, state, time, Notification.Exit);

    private void Notify(int l, int state, float time, Notification what)
    {
        StateMachineBehaviour[] behaviours = layers[l].Behaviours[state];
        if (behaviours.Length == 0)
        {
            return;
        }

        // The information is built once, after the test for an empty list, and each behaviour of
        // the state gets the same values.
        AnimatorStateInfo info = Info(l, state, time);
        foreach (StateMachineBehaviour behaviour in behaviours)
        {
            switch (what)
            {
                case Notification.Enter:
                    behaviour.OnStateEnter(this, info, l);
                    break;
                case Notification.Update:
                    behaviour.OnStateUpdate(this, info, l);
                    break;
                default:
                    behaviour.OnStateExit(this, info, l);
                    break;
            }
        }
    }

    /// <summary>
    /// The normalised time passes 1 as a state plays on: 3 seconds into a 2 second clip gives 1.5,
    /// whether or not the clip loops.
    /// </summary>
    private AnimatorStateInfo Info(int l, int stateIndex, float time)
    {
        AnimatorState state = controller!.Layers[l].States[stateIndex];
        return new AnimatorStateInfo(state.ShortNameHash, state.FullPathHash, state.Clip.Loop, Normalized(state.Clip, time), state.Clip.Length, state.Speed);
    }

    // A clip of no length is over as soon as it starts.
    private static float Normalized(AnimationClip clip, float time) => clip.Length > 0f ? time / clip.Length : 1f;

    private void PoseLayer(int l)
    {
        LayerRun run = layers[l];
        if (!run.Started)
        {
            return;
        }

        float weight = controller!.Layers[l].Weight;
        // During a fade the old state is posed first at the full layer weight and the new one is
        // blended over it. With layer weight 1, a fade of 0.05 out of 0.2 seconds gives the new
        // state weight 0.25, so a position keyed 0 in the old clip and 4 in the new comes out as
        // 1.
        if (run.Previous >= 0)
        {
            clipBindings[run.ClipIndex[run.Previous]].Pose(run.PreviousTime, weight);
            weight *= run.FadeDuration > 0f ? Math.Clamp(run.Fade / run.FadeDuration, 0f, 1f) : 1f;
        }

        clipBindings[run.ClipIndex[run.Current]].Pose(run.Time, weight);
    }

    private enum Notification
    {
        Enter,
        Update,
        Exit,
    }

    /// <summary>
    /// The moving part of one layer, kept apart from the controller so that animators can share
    /// that. During a fade, Current is the state being entered and Previous the one being left.
    /// </summary>
    private sealed class LayerRun(StateMachineBehaviour[][] behaviours, int[] clipIndex)
    {
        public StateMachineBehaviour[][] Behaviours { get; } = behaviours;

        /// <summary>
        /// Maps a state's index in the layer to the index of its clip in clipBindings.
        /// </summary>
        public int[] ClipIndex { get; } = clipIndex;

        public bool Started { get; set; }

        public int Current { get; set; }

        /// <summary>
        /// -1 means that no fade is running, and the rest of the class tests for just that.
        /// </summary>
        public int Previous { get; set; } = -1;

#pragma warning disable SA1401, CA1051 // Advanced by reference on the per-frame path.
        /// <summary>
        /// Seconds since the state was entered, scaled by both speeds.
        /// </summary>
        public float Time;
        public float PreviousTime;
        /// <summary>
        /// Set by Enter and cleared by the state's first advance. It lets events at time 0 fire and
        /// holds back the update call on the step of entry.
        /// </summary>
        public bool FromStart;
        public bool PreviousFromStart;
#pragma warning restore SA1401, CA1051

        public float Fade { get; set; }

        public float FadeDuration { get; set; }
    }

    /// <summary>One clip as it acts on this animator's objects: resolved targets, sprites and event methods.</summary>
    private sealed class ClipBinding
    {
        private readonly AnimationClip clip;
        private readonly Animator owner;
        /// <summary>
        /// The next three arrays run parallel to the clip's curves. A renderer is set only for
        /// colour and sprite curves, and the sprite list is filled only for sprite curves.
        /// </summary>
        private readonly Transform?[] targets;
        private readonly SpriteRenderer?[] renderers;
        private readonly Sprite?[][] keyedSprites;
        /// <summary>
        /// Handlers and resolved run parallel to the clip's events. A null handler with resolved
        /// true means that the search is over and the event is skipped from then on.
        /// </summary>
        private readonly Action<string>?[] handlers;
        private readonly bool[] resolved;

        /// <summary>
        /// Looks up everything the clip refers to and throws on the first missing object, renderer
        /// or sprite, which makes EnsureBound refuse the controller as a whole. Missing event
        /// methods are not a fault.
        /// </summary>
        public ClipBinding(string document, AnimationClip clip, Animator owner)
        {
            this.clip = clip;
            this.owner = owner;
            int n = clip.Curves.Count;
            targets = new Transform?[n];
            renderers = new SpriteRenderer?[n];
            keyedSprites = new Sprite?[n][];
            for (int i = 0; i < n; i++)
            {
                ClipCurve curve = clip.Curves[i];
                Transform target = curve.Path.Length == 0 ? owner.Transform : owner.Transform.Find(curve.Path)
                    ?? throw new AnimationDocumentException(document, $"clip '{clip.Name}' keys '{curve.Path}', which '{owner.Name}' does not have");
                targets[i] = target;
                keyedSprites[i] = [];
                if (curve.Property is ClipProperty.Color or ClipProperty.Sprite)
                {
                    renderers[i] = target.SceneObject.GetComponent<SpriteRenderer>()
                        ?? throw new AnimationDocumentException(document, $"clip '{clip.Name}' keys the sprite of '{target.Name}', which has no sprite renderer");
                }

                if (curve.Property == ClipProperty.Sprite)
                {
                    keyedSprites[i] = new Sprite?[curve.KeyCount];
                    for (int k = 0; k < curve.KeyCount; k++)
                    {
                        // Names are turned into sprites here, so posing needs only a key index and
                        // no search by name.
                        keyedSprites[i][k] = FindSprite(owner.sprites, curve.SpriteNames[k])
                            ?? throw new AnimationDocumentException(document, $"clip '{clip.Name}' keys the sprite '{curve.SpriteNames[k]}', which '{owner.Name}' does not have");
                    }
                }
            }

            handlers = new Action<string>?[clip.Events.Count];
            resolved = new bool[clip.Events.Count];

            // Bound with the controller, so an event's first firing in play makes no delegate; a method no component has
            // yet is looked for again when its event first fires, as a component may come after the animator.
            for (int i = 0; i < handlers.Length; i++)
            {
                handlers[i] = Resolve(clip.Events[i].FunctionName);
                resolved[i] = handlers[i] is not null;
            }
        }

        /// <summary>
        /// Fires the events after from and up to and including to. Leaving out the start keeps an
        /// event on the border of two steps from firing twice: one at 0.1 fires in the step from 0
        /// to 0.1 and not in the step from 0.1 to 0.2.
        /// </summary>
        public void FireEvents(float from, float to, bool includeFrom)
        {
            IReadOnlyList<AnimationEvent> events = clip.Events;
            if (events.Count == 0 || to < from)
            {
                return;
            }

            float length = clip.Length;
            // The time of a clip that does not loop runs on past its end, and since no event lies
            // beyond the length, each is passed once in a run.
            if (!clip.Loop || length <= 0f)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].Time;
                    if ((t > from || (includeFrom && t >= from)) && t <= to)
                    {
                        Fire(i);
                    }
                }

                return;
            }

            // A looping clip fires each event once for every cycle the step passes.
            int firstCycle = (int)MathF.Floor(from / length);
            // A long step can span several cycles. With length 1 and a step from 0.9 to 2.1,
            // cycles 0 to 2 are tried: an event at 0.5 fires once, at 1.5, and an event at 0 fires
            // twice, at 1 and 2.
            int lastCycle = (int)MathF.Floor(to / length);
            for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
            {
                float start = cycle * length;
                for (int i = 0; i < events.Count; i++)
                {
                    float t = start + events[i].Time;
                    // An event at exactly the clip's length is left out of a loop, where that
                    // moment belongs to the start of the next cycle.
                    if (events[i].Time < length && (t > from || (includeFrom && t >= from)) && t <= to)
                    {
                        Fire(i);
                    }
                }
            }
        }

        /// <summary>
        /// Blends the clip's values at the given time into what the objects hold now, so the result
        /// depends on what was posed before. A weight of 1 replaces the old value.
        /// </summary>
        public void Pose(float time, float weight)
        {
            if (weight <= 0f)
            {
                return;
            }

            // Looping time wraps, so 2.5 in a clip of length 1 samples 0.5; otherwise it stops at
            // the length and holds the last pose. The length test avoids a remainder by zero.
            float local = clip.Loop && clip.Length > 0f ? time % clip.Length : Math.Min(time, clip.Length);
            IReadOnlyList<ClipCurve> curves = clip.Curves;
            for (int i = 0; i < curves.Count; i++)
            {
                ClipCurve curve = curves[i];
                Transform t = targets[i]!;
                switch (curve.Property)
                {
                    case ClipProperty.PositionX:
                    case ClipProperty.PositionY:
                    case ClipProperty.PositionZ:
                        // The whole vector is read, one axis changed and the vector written back,
                        // so the axes that no curve keys keep their values.
                        Vector3 p = t.LocalPosition;
                        float v = curve.SampleFloat(local);
                        if (curve.Property == ClipProperty.PositionX)
                        {
                            p.X = Lerp(p.X, v, weight);
                        }
                        else if (curve.Property == ClipProperty.PositionY)
                        {
                            p.Y = Lerp(p.Y, v, weight);
                        }
                        else
                        {
                            p.Z = Lerp(p.Z, v, weight);
                        }

                        t.LocalPosition = p;
                        break;
                    case ClipProperty.Rotation:
                        // The key is an angle in degrees about the Z axis: 90 becomes half of pi.
                        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, curve.SampleFloat(local) * (MathF.PI / 180f));
                        t.LocalRotation = weight >= 1f ? turn : Quaternion.Slerp(t.LocalRotation, turn, weight);
                        break;
                    case ClipProperty.ScaleX:
                        Vector3 sx = t.LocalScale;
                        sx.X = Lerp(sx.X, curve.SampleFloat(local), weight);
                        t.LocalScale = sx;
                        break;
                    case ClipProperty.ScaleY:
                        Vector3 sy = t.LocalScale;
                        sy.Y = Lerp(sy.Y, curve.SampleFloat(local), weight);
                        t.LocalScale = sy;
                        break;
                    case ClipProperty.Color:
                        SpriteRenderer tinted = renderers[i]!;
                        tinted.Color = Color.Lerp(tinted.Color, curve.SampleColor(local), weight);
                        break;
                    case ClipProperty.Sprite:
                        // Sprites cannot be mixed, so they switch at half weight: in a layer of
                        // weight 1 the new state's sprite appears midway through the fade. A layer
                        // weighing less than 0.5 does not change sprites or the active flag.
                        if (weight >= 0.5f)
                        {
                            renderers[i]!.Sprite = keyedSprites[i][curve.SampleIndex(local)];
                        }

                        break;
                    default:
                        bool active = curve.SampleActive(local);
                        // The comparison keeps SetActive from being called on each frame for a
                        // state the object already has.
                        if (weight >= 0.5f && t.SceneObject.ActiveSelf != active)
                        {
                            t.SceneObject.SetActive(active);
                        }

                        break;
                }
            }
        }

        /// <summary>
        /// Full weight returns the target itself, as the formula could miss it by a rounding error.
        /// </summary>
        private static float Lerp(float a, float b, float t) => t >= 1f ? b : a + ((b - a) * t);

        /// <summary>
        /// The first sprite with exactly this name wins; null leaves the fault to the caller.
        /// </summary>
        private static Sprite? FindSprite(Sprite[] sprites, string name)
        {
            foreach (Sprite sprite in sprites)
            {
                if (sprite.Name == name)
                {
                    return sprite;
                }
            }

            return null;
        }

        private void Fire(int index)
        {
            AnimationEvent e = clip.Events[index];
            if (!resolved[index])
            {
                // Marked before the search, so an event without a method gets one late search and
                // one warning in this binding, and is then skipped quietly.
                resolved[index] = true;
                handlers[index] = Resolve(e.FunctionName);
                if (handlers[index] is null)
                {
                    EngineLog.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{owner.Name}': no component has a method '{e.FunctionName}(string)'; the event is skipped.");
                }
            }

            Action<string>? handler = handlers[index];
            if (handler is null)
            {
                return;
            }

            try
            {
                handler(e.StringParameter);
            }
#pragma warning disable CA1031 // An event handler that throws must not stop the animation of the character.
            catch (Exception error)
#pragma warning restore CA1031
            {
                // The failure is logged and not passed on, so the remaining events, layers and
                // poses of the frame still run.
                EngineLog.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{owner.Name}' failed: {error}");
            }
        }

        /// <summary>
        /// Takes the first component, in component order, with a public instance method of this
        /// name that accepts one string and returns nothing; a method that returns a value is
        /// passed over and the search goes on.
        /// </summary>
        private Action<string>? Resolve(string function)
        {
            IReadOnlyList<Component> components = owner.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                Component component = components[c];
                MethodInfo? method = component.GetType().GetMethod(function, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
                if (method is not null && method.ReturnType == typeof(void))
                {
                    // The delegate is tied to that component, so later firings call it directly
                    // without reflection.
                    return method.CreateDelegate<Action<string>>(component);
                }
            }

            return null;
        }
    }
}
