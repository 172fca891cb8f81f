namespace KZ.Engine.Skeletal;

/// <summary>A named animation of a skeleton: timelines of bones and slots over its length, and timed events.</summary>
public sealed class SkeletalAnimation
{
    internal SkeletalAnimation(string name, float length, SkeletalTimeline[] timelines, SkeletalEventData[] events)
    {
        Name = name;
        Length = length;
        Timelines = timelines;
        Events = events;
    }

    public string Name { get; }

    public float Length { get; }

    public IReadOnlyList<SkeletalTimeline> Timelines { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletalEventData> Events { get; }
}
