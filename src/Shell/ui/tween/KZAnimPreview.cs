using System.Collections;
using KZ.Engine;

/// <summary>
/// Previews every animation below its object: a moment after the start it plays them (or shows one frame),
/// and it refuses to run when two of them share a name, since the game finds animations by name.
/// </summary>
public sealed class KZAnimPreview : Behaviour
{
    private const float StartDelaySeconds = 0.2f;

    public Dictionary<string, KZAnimation> KZAnimations = [];
    public bool ShowOnlyFrame;
    public float ShowFrame;
    public bool begin;
    public float lastShowFrame = -1f;

    /// <summary>Collects the animations of this object and its active descendants; false (and logged) on a repeated name.</summary>
    public bool CheckUnique()
    {
        List<KZAnimation> found = SceneObject.GetComponentsInChildren<KZAnimation>();
        for (int i = 0; i < found.Count; i++)
        {
            KZAnimation animation = found[i];
            if (!KZAnimations.TryAdd(animation.AnimationName, animation))
            {
                EngineLog.Error("当前有动画名称重复！请保证动画命名唯一！！！ (" + animation.AnimationName + ")");
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts the preview after a short wait, so the animations have built their tracks first.</summary>
    public void StartPreview() => StartRoutine(DelayedStart());

    /// <summary>Plays (or shows the chosen frame of) every animation marked for preview whose object is active.</summary>
    public void Preview()
    {
        foreach (KZAnimation animation in KZAnimations.Values)
        {
            if (!animation.PreviewAutoPlay || animation.IsDestroyed || !animation.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (ShowOnlyFrame)
            {
                animation.ShowOnlyFrame(ShowFrame);
            }
            else
            {
                animation.Play();
            }
        }

        if (ShowOnlyFrame)
        {
            lastShowFrame = ShowFrame;
        }
    }

    /// <summary>Leaves single-frame mode and plays everything again from the start.</summary>
    public void PreviewAgain()
    {
        ShowOnlyFrame = false;
        Preview();
    }

    // Checked at the first frame rather than on creation, when the animations below may not be attached yet.
    protected override void OnStart()
    {
        begin = false;
        lastShowFrame = -1f;
        if (CheckUnique())
        {
            StartPreview();
        }
    }

    protected override void OnUpdate()
    {
        if (begin && ShowOnlyFrame && ShowFrame != lastShowFrame)
        {
            Preview();
        }
    }

    private IEnumerator DelayedStart()
    {
        yield return new WaitSeconds(StartDelaySeconds);
        begin = true;
        Preview();
    }
}
