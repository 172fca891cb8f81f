namespace KZ.Engine.Animation;

/// <summary>
/// One keyed property of one object under the animator (by path, "" for the animator's own object). Numbers
/// and colours are interpolated linearly between keys; sprites and activity hold from key to key.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly Color[] colors;
    private readonly string[] sprites;

    internal ClipCurve(string path, ClipProperty property, float[] times, float[] values, Color[] colors, string[] sprites)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.values = values;
        this.colors = colors;
        this.sprites = sprites;
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public int KeyCount => times.Length;

    /// <summary>The sprite names keyed, in key order (sprite curves only).</summary>
    public IReadOnlyList<string> SpriteNames => sprites;

    public float SampleFloat(float time)
    {
        int i = KeyBefore(time);
        if (i < 0)
        {
            return values[0];
        }

        if (i >= times.Length - 1)
        {
            return values[^1];
        }

        float span = times[i + 1] - times[i];
        float t = span > 0f ? (time - times[i]) / span : 1f;
        return values[i] + ((values[i + 1] - values[i]) * t);
    }

    public Color SampleColor(float time)
    {
        int i = KeyBefore(time);
        if (i < 0)
        {
            return colors[0];
        }

        if (i >= times.Length - 1)
        {
            return colors[^1];
        }

        float span = times[i + 1] - times[i];
        return Color.Lerp(colors[i], colors[i + 1], span > 0f ? (time - times[i]) / span : 1f);
    }

    /// <summary>The index of the key held at <paramref name="time"/> (the first before the first key).</summary>
    public int SampleIndex(float time) => Math.Max(0, KeyBefore(time));

    /// <summary>Activity keys are stored as 0 and 1.</summary>
    public bool SampleActive(float time) => values[SampleIndex(time)] >= 0.5f;

    // The last key at or before the time; -1 before the first. Curves have a handful of keys, so a walk is cheapest.
    private int KeyBefore(float time)
    {
        int found = -1;
        for (int i = 0; i < times.Length && times[i] <= time; i++)
        {
            found = i;
        }

        return found;
    }
}
