namespace KZ.Engine.Skeletal;

/// <summary>
/// Plays a skeleton's animations on numbered tracks: each update advances every track, fires the events its
/// time passes (once per loop), mixes a new animation in over the old one for the mix time, and then poses
/// the skeleton track by track, later tracks over earlier ones. Nothing is allocated per update.
/// </summary>
public sealed class SkeletalState
{
    private readonly List<TrackEntry?> tracks = [];
    private readonly Dictionary<(string, string), float> mixes = [];
    private readonly Stack<TrackEntry> spare = new();

    public SkeletalState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    /// <summary>An event an animation's time passed: the entry playing it and the event.</summary>
    public event Action<TrackEntry, SkeletalEventData>? Event;

    public SkeletonData Data { get; }

    /// <summary>The mix time between two animations that <see cref="SetMix"/> did not name.</summary>
    public float DefaultMix { get; set; }

    public float TimeScale { get; set; } = 1f;

    public int TrackCount => tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public void SetMix(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        mixes[(from, to)] = Math.Max(0f, duration);
    }

    /// <summary>Plays an animation on a track now, mixing out of what the track played.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        return Install(trackIndex, Take(trackIndex, Find(animationName), loop));
    }

    private TrackEntry Install(int trackIndex, TrackEntry entry)
    {
        while (tracks.Count <= trackIndex)
        {
            tracks.Add(null);
        }

        TrackEntry? current = tracks[trackIndex];
        if (current is not null)
        {
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                Ended(older);
            }

            entry.MixDuration = MixBetween(current.Animation.Name, entry.Animation.Name);
            if (entry.MixDuration > 0f)
            {
                entry.MixingFrom = current;
            }
            else
            {
                Ended(current);
            }
        }

        tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>Queues an animation after the last one queued on a track; on an empty track it plays at once.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        TrackEntry? last = GetCurrent(trackIndex);
        if (last is null)
        {
            return SetAnimation(trackIndex, animationName, loop);
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        TrackEntry entry = Take(trackIndex, Find(animationName), loop);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        TrackEntry? current = GetCurrent(trackIndex);
        if (current is null)
        {
            return;
        }

        tracks[trackIndex] = null;
        if (current.MixingFrom is { } from)
        {
            Ended(from);
        }

        Ended(current);
    }

    public void Update(float deltaTime)
    {
        float step = Math.Max(0f, deltaTime * TimeScale);
        for (int t = 0; t < tracks.Count; t++)
        {
            TrackEntry? entry = tracks[t];
            if (entry is null)
            {
                continue;
            }

            if (entry.Next is { } next && (next.Delay > 0f ? entry.TrackTime >= next.Delay : entry.IsComplete))
            {
                entry = Install(t, next);
            }

            if (!entry.Started)
            {
                entry.Started = true;
                entry.RaiseStart();
                FireEvents(entry, -1f, 0f);
            }

            float from = entry.TrackTime;
            entry.TrackTime += step * entry.TimeScale;
            FireEvents(entry, from, entry.TrackTime);
            if (entry.MixingFrom is { } old)
            {
                old.TrackTime += step * old.TimeScale;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Ended(old);
                }
            }
        }
    }

    /// <summary>Poses the skeleton from its setup pose and every track's entries; call <see cref="Skeleton.UpdateWorldTransform"/> after.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int t = 0; t < tracks.Count; t++)
        {
            TrackEntry? entry = tracks[t];
            if (entry is null)
            {
                continue;
            }

            float alpha = entry.Alpha;
            if (entry.MixingFrom is { } old)
            {
                Pose(skeleton, old, alpha);
                alpha *= entry.MixDuration > 0f ? Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f) : 1f;
            }

            Pose(skeleton, entry, alpha);
        }
    }

    private static void Pose(Skeleton skeleton, TrackEntry entry, float alpha)
    {
        float time = entry.AnimationTime;
        IReadOnlyList<SkeletalTimeline> timelines = entry.Animation.Timelines;
        for (int i = 0; i < timelines.Count; i++)
        {
            skeleton.Blend(timelines[i], time, alpha);
        }
    }

    private TrackEntry Take(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        if (spare.TryPop(out TrackEntry? entry))
        {
            entry.Reset(trackIndex, animation, loop);
            return entry;
        }

        return new TrackEntry(trackIndex, animation, loop);
    }

    // An ended entry is told so, then kept for the next animation set on any track.
    private void Ended(TrackEntry entry)
    {
        entry.RaiseEnd();
        spare.Push(entry);
    }

    private SkeletalAnimation Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no animation '{name}'.", nameof(name));
    }

    private float MixBetween(string from, string to) => mixes.TryGetValue((from, to), out float mix) ? mix : DefaultMix;

    // Events in (from, to], every loop's own; Complete once each time the length is reached.
    private void FireEvents(TrackEntry entry, float from, float to)
    {
        SkeletalAnimation animation = entry.Animation;
        float length = animation.Length;
        IReadOnlyList<SkeletalEventData> events = animation.Events;
        if (!entry.Loop || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (events[i].Time > from && events[i].Time <= to)
                {
                    Event?.Invoke(entry, events[i]);
                }
            }

            if (from >= 0f && from < length && to >= length)
            {
                entry.RaiseComplete();
            }

            return;
        }

        int first = (int)MathF.Floor(Math.Max(from, 0f) / length);
        int last = (int)MathF.Floor(to / length);
        for (int cycle = first; cycle <= last; cycle++)
        {
            float start = cycle * length;
            for (int i = 0; i < events.Count; i++)
            {
                float t = start + events[i].Time;
                if (events[i].Time < length && t > from && t <= to)
                {
                    Event?.Invoke(entry, events[i]);
                }
            }

            if (cycle > 0 && start > from && start <= to)
            {
                entry.RaiseComplete();
            }
        }
    }
}
