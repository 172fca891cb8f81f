using KZ.Engine;
using QRFramework;

/// <summary>
/// One named UI animation on a root object: targets below it with timed segments, counted in animation frames
/// of <see cref="FrameTime"/> seconds and advanced on the fixed step, so the speed does not depend on the
/// frame rate. Animations on the same object chain by name: when one ends, its next one starts in the same
/// step. A chain that comes back on itself is allowed (it loops); every walk along a chain ends at the first
/// animation it has already visited.
/// </summary>
public sealed class KZAnimation : Behaviour
{
    /// <summary>Seconds per animation frame.</summary>
    public const float FrameTime = 0.033f;

    public string AnimationName = "KZAnimation1";
    public List<KZAnimItem> AnimItemList = [];
    public string NextAnimationName = "";
    public bool PreviewAutoPlay = true;
    public KZAnimation? NextKZAnimation;
    public int MaxFrameNum;
    public float frame;
    public float lastFrame = -1f;
    public bool playFlag;
    public bool endFlag;
    public List<RequestHandler> EndHandlerList = [];
    public List<FrameHandler> FrameHandlerList = [];

    // The next animation and the length are worked out before the first frame; a chain may start this one earlier.
    private bool resolved;
    private bool loopReported;

    /// <summary>Plays from frame 0: the chain is stopped, the start pose shown, then the fixed steps advance it.</summary>
    public void Play()
    {
        Stop();
        UpdateDisplay(0f);
        playFlag = true;
    }

    /// <summary>Holds this animation and the rest of its chain where they are.</summary>
    public void Pause() => WalkChain(ChainAction.Pause, null);

    /// <summary>Goes on from the current frame; only this animation, not its chain.</summary>
    public void Continue() => playFlag = true;

    /// <summary>Resets this animation and the rest of its chain to frame 0 without redrawing anything.</summary>
    public void Stop() => WalkChain(ChainAction.Stop, null);

    /// <summary>Shows one frame without playing, for previews and start poses; whether it plays is left as it was.</summary>
    public void ShowOnlyFrame(float frame)
    {
        Init();
        UpdateDisplay(frame);
    }

    public void Init()
    {
        frame = 0f;
        lastFrame = -1f;
        endFlag = false;
    }

    /// <summary>Rebuilds every target's tracks; segments that cannot be shown are reported and left out.</summary>
    public void InitItem()
    {
        for (int i = 0; i < AnimItemList.Count; i++)
        {
            AnimItemList[i]?.Init(AnimationName);
        }
    }

    /// <summary>Finds the animation named <see cref="NextAnimationName"/> among the components of this object.</summary>
    public void UpdateNextAnimation()
    {
        if (string.IsNullOrEmpty(NextAnimationName))
        {
            return;
        }

        NextKZAnimation = null;
        loopReported = false;
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is KZAnimation candidate && !candidate.IsDestroyed && candidate.AnimationName == NextAnimationName)
            {
                NextKZAnimation = candidate;
                return;
            }
        }

        EngineLog.Error(AnimationName + "获取下一动画" + NextAnimationName + "失败！");
    }

    public void UpdateMaxFrameNum() => MaxFrameNum = GetMaxFrameNum();

    public int GetMaxFrameNum()
    {
        int max = 0;
        for (int i = 0; i < AnimItemList.Count; i++)
        {
            if (AnimItemList[i] is { } item)
            {
                max = Math.Max(max, item.GetMaxFrameNum());
            }
        }

        return max;
    }

    public void UpdateDisplay(float frame)
    {
        for (int i = 0; i < AnimItemList.Count; i++)
        {
            AnimItemList[i]?.UpdateDisplay(frame);
        }
    }

    public void AddEndHandler(RequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        EndHandlerList.Add(handler);
    }

    public void ClearEndHandler() => EndHandlerList = [];

    public void AddFrameHandler(float frame, RequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        FrameHandlerList.Add(new FrameHandler(frame, handler));
    }

    public void ClearFrameHandler() => FrameHandlerList = [];

    /// <summary>Runs every end handler in order; one that fails is reported and the others still run.</summary>
    public void PlayEndHandlers()
    {
        List<RequestHandler> handlers = EndHandlerList;
        for (int i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]?.Invoke(null);
            }
            catch (Exception error)
            {
                EngineLog.Error($"Animation \"{AnimationName}\": end handler {i} failed: {error}");
            }
        }
    }

    /// <summary>Runs the frame handlers whose frame lies in the step that ends at the current frame.</summary>
    public void PlayFrameHandler() => PlayFrameHandler(Time.FixedDeltaTime / FrameTime);

    public KZJSONAnimation GetData()
    {
        var json = new KZJSONAnimation
        {
            AnimationName = AnimationName,
            NextAnimationName = NextAnimationName,
            AnimItemList = new List<KZJSONAnimItem>(AnimItemList.Count),
        };
        for (int i = 0; i < AnimItemList.Count; i++)
        {
            if (AnimItemList[i] is { } item)
            {
                json.AnimItemList.Add(item.GetData());
            }
        }

        return json;
    }

    /// <summary>
    /// Takes name, next name and targets from the saved form, each target found again by name below this
    /// object. A bad segment throws a <see cref="FormatException"/> naming the animation and leaves the
    /// animation as it was; a target that is not found stays empty and its segments are skipped when shown.
    /// Call <see cref="InitItem"/>, <see cref="UpdateMaxFrameNum"/> and <see cref="UpdateNextAnimation"/> after it.
    /// </summary>
    public void SetData(KZJSONAnimation data)
    {
        ArgumentNullException.ThrowIfNull(data);
        List<KZJSONAnimItem> source = data.AnimItemList ?? [];
        var items = new List<KZAnimItem>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            KZJSONAnimItem json = source[i] ?? throw new FormatException($"Animation \"{data.AnimationName}\": target {i} is null.");
            var item = new KZAnimItem();
            try
            {
                item.SetData(json);
            }
            catch (FormatException error)
            {
                throw new FormatException($"Animation \"{data.AnimationName}\", {error.Message}", error);
            }

            item.target = FindChild(item.Name);
            items.Add(item);
        }

        AnimationName = data.AnimationName ?? "";
        NextAnimationName = data.NextAnimationName ?? "";
        AnimItemList = items;
    }

    /// <summary>This object or the first descendant, inactive ones included, depth first, whose name is exactly <paramref name="name"/>.</summary>
    public SceneObject? FindChild(string name) => FindIn(SceneObject, name);

    protected override void OnEnable()
    {
        Init();
        InitItem();
    }

    protected override void OnStart() => Resolve();

    protected override void OnFixedUpdate() => Step(Time.DeltaTime);

    /// <summary>One fixed step of <paramref name="stepSeconds"/>.</summary>
    internal void Step(float stepSeconds)
    {
        if (!playFlag)
        {
            return;
        }

        if (!resolved)
        {
            Resolve();
        }

        float framesPerStep = stepSeconds / FrameTime;
        if (!endFlag)
        {
            if (frame > MaxFrameNum)
            {
                playFlag = false;
                endFlag = true;
                PlayEndHandlers();
                StartNext();
            }

            // After the next animation's first pose, so where both move one target this one's end pose wins the step.
            UpdateDisplay(frame);
        }

        PlayFrameHandler(framesPerStep);
        frame += framesPerStep;
        lastFrame = frame;
    }

    private void Resolve()
    {
        resolved = true;
        UpdateNextAnimation();
        UpdateMaxFrameNum();
    }

    private void StartNext()
    {
        KZAnimation? next = NextKZAnimation;
        if (next is null || next.IsDestroyed)
        {
            return;
        }

        // Enabling a disabled one resets it and rebuilds its tracks.
        next.Enabled = true;
        if (!next.resolved)
        {
            next.Resolve();
        }

        // This animation counts as visited, so a chain that leads back here does not reset it mid-step.
        next.WalkChain(ChainAction.Stop, this);
        next.UpdateDisplay(0f);
        next.playFlag = true;
    }

    private void PlayFrameHandler(float framesPerStep)
    {
        List<FrameHandler> handlers = FrameHandlerList;
        float current = frame;
        for (int i = 0; i < handlers.Count; i++)
        {
            FrameHandler? entry = handlers[i];
            if (entry is null || !(current - framesPerStep < entry.frame && entry.frame <= current))
            {
                continue;
            }

            try
            {
                entry.handler?.Invoke(null);
            }
            catch (Exception error)
            {
                EngineLog.Error($"Animation \"{AnimationName}\": the handler at frame {entry.frame} failed: {error}");
            }
        }
    }

    /// <summary>Applies a stop or a pause along the chain; the walk ends at the first animation already visited.</summary>
    private void WalkChain(ChainAction action, KZAnimation? alreadyVisited)
    {
        KZAnimation current = this;
        while (true)
        {
            if (action == ChainAction.Stop)
            {
                current.playFlag = false;
                current.endFlag = false;
                current.frame = 0f;
                current.lastFrame = -1f;
            }
            else
            {
                current.playFlag = false;
            }

            KZAnimation? next = current.NextKZAnimation;
            if (next is null)
            {
                return;
            }

            if (next == alreadyVisited || VisitedBefore(next, current))
            {
                ReportLoop(current, next);
                return;
            }

            current = next;
        }
    }

    /// <summary>Whether <paramref name="candidate"/> lies on the chain from this animation up to <paramref name="last"/>.</summary>
    private bool VisitedBefore(KZAnimation candidate, KZAnimation last)
    {
        // A chain stays on one object, so it is a handful of animations long and a rescan costs nothing.
        for (KZAnimation? a = this; a is not null; a = a.NextKZAnimation)
        {
            if (a == candidate)
            {
                return true;
            }

            if (a == last)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Says once per loop that the chain comes back on itself; every member of it stays quiet afterwards.</summary>
    private static void ReportLoop(KZAnimation last, KZAnimation repeated)
    {
        bool reported = false;
        KZAnimation member = repeated;
        while (true)
        {
            reported |= member.loopReported;
            member.loopReported = true;
            if (member == last || member.NextKZAnimation is null)
            {
                break;
            }

            member = member.NextKZAnimation;
        }

        if (!reported)
        {
            EngineLog.Warning($"Animation \"{last.AnimationName}\" leads back to \"{repeated.AnimationName}\": the chain loops, and stopping or pausing it ends there.");
        }
    }

    private static SceneObject? FindIn(SceneObject sceneObject, string name)
    {
        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        Transform transform = sceneObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            if (FindIn(transform.GetChild(i).SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private enum ChainAction
    {
        Stop,
        Pause,
    }
}
