namespace KZ.Engine.Skeletal;

/// <summary>
/// One animation played on a track: its time, speed, loop, the animation it mixes out of and how far the mix
/// has come. <see cref="Start"/> comes on the first update it plays, <see cref="Complete"/> each time it reaches
/// its length (every loop), <see cref="End"/> when it is replaced (after its mix out) or cleared. Once ended an
/// entry is used again for a later animation, so nothing is allocated per change: keep none past its end.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        Animation = animation;
        Reset(trackIndex, animation, loop);
    }

    public event TrackEntryCallback? Start;

    public event TrackEntryCallback? Complete;

    public event TrackEntryCallback? End;

    public int TrackIndex { get; private set; }

    public SkeletalAnimation Animation { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>How strongly this entry poses over the tracks below it (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds over which this entry fades in over <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>For a queued entry: seconds of the one before after which it starts (0 or less: when that one completes).</summary>
    public float Delay { get; internal set; }

    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float length = Animation.Length;
            if (length <= 0f)
            {
                return 0f;
            }

            return Loop ? TrackTime % length : Math.Min(TrackTime, length);
        }
    }

    public bool IsComplete => TrackTime >= Animation.Length;

    internal bool Started { get; set; }

    internal void Reset(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TrackTime = 0f;
        TimeScale = 1f;
        Alpha = 1f;
        MixDuration = 0f;
        MixTime = 0f;
        MixingFrom = null;
        Next = null;
        Delay = 0f;
        Started = false;
        Start = null;
        Complete = null;
        End = null;
    }

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    public override string ToString() => Animation.Name;
}
