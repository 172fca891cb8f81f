namespace KZ.Engine.Skeletal;

/// <summary>What a skeletal timeline keys.</summary>
public enum SkeletalTimelineKind
{
    /// <summary>A bone's turn in degrees added to its setup turn.</summary>
    Rotate,

    /// <summary>A bone's offset added to its setup offset.</summary>
    Translate,

    /// <summary>A bone's scale multiplying its setup scale.</summary>
    Scale,

    /// <summary>A slot's attachment, held from key to key.</summary>
    Attachment,
}

/// <summary>
/// The keys of one bone or slot in one animation: times with one or two values each (attachments keep the
/// attachment index, -1 for none). Values are interpolated linearly; attachments hold.
/// </summary>
public sealed class SkeletalTimeline
{
    private readonly float[] times;
    private readonly float[] a;
    private readonly float[] b;

    internal SkeletalTimeline(SkeletalTimelineKind kind, int target, float[] times, float[] a, float[] b)
    {
        Kind = kind;
        Target = target;
        this.times = times;
        this.a = a;
        this.b = b;
    }

    public SkeletalTimelineKind Kind { get; }

    /// <summary>The bone's index, or the slot's for attachment keys.</summary>
    public int Target { get; }

    public void Sample(float time, out float first, out float second)
    {
        int i = -1;
        while (i + 1 < times.Length && times[i + 1] <= time)
        {
            i++;
        }

        if (i < 0)
        {
            first = a[0];
            second = b[0];
            return;
        }

        if (Kind == SkeletalTimelineKind.Attachment || i == times.Length - 1)
        {
            first = a[i];
            second = b[i];
            return;
        }

        float span = times[i + 1] - times[i];
        float t = span > 0f ? (time - times[i]) / span : 1f;
        first = a[i] + ((a[i + 1] - a[i]) * t);
        second = b[i] + ((b[i + 1] - b[i]) * t);
    }
}
