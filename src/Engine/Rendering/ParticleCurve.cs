namespace KZ.Engine.Rendering;

/// <summary>
/// A factor over a particle's life (0 at birth, 1 at death), straight lines between keys given in ascending
/// time; before the first key the first value holds, after the last the last.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public ParticleCurve(params ReadOnlySpan<(float Time, float Value)> keys)
    {
        if (keys.IsEmpty)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && !(keys[i].Time >= keys[i - 1].Time))
            {
                throw new ArgumentException($"Curve key {i} at {keys[i].Time} comes before key {i - 1} at {keys[i - 1].Time}.", nameof(keys));
            }

            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
            Largest = i == 0 ? keys[i].Value : MathF.Max(Largest, keys[i].Value);
        }
    }

    /// <summary>The greatest value the curve reaches.</summary>
    public float Largest { get; }

    /// <summary>From one value to another over the life.</summary>
    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= times[0])
        {
            return values[0];
        }

        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
        }

        return values[^1];
    }
}
