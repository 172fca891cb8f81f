/*
 * Gives the colour factor that ParticleSystem.Render multiplies into a particle's start colour.
 * The constructor copies the keys into two arrays that share an index, and Evaluate searches them
 * from the start.
 */
namespace KZ.Engine.Rendering;

/// <summary>A colour over a particle's life, blended in straight lines between keys given in ascending time.</summary>
public sealed class ParticleGradient
{
    private readonly float[] times;
    private readonly Color[] colors;

    public ParticleGradient(params ReadOnlySpan<(float Time, Color Color)> keys)
    {
        if (keys.IsEmpty)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        times = new float[keys.Length];
        colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Written as a negated comparison so that a NaN time is refused too. Equal times pass
            // and make a sudden change of colour.
            if (i > 0 && !(keys[i].Time >= keys[i - 1].Time))
            {
                throw new ArgumentException($"Gradient key {i} at {keys[i].Time} comes before key {i - 1} at {keys[i - 1].Time}.", nameof(keys));
            }

            times[i] = keys[i].Time;
            colors[i] = keys[i].Color;
        }
    }

    public static ParticleGradient Linear(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= times[0])
        {
            return colors[0];
        }

        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                // With keys at 0 and 0.5, t = 0.125 gives 0.125 / 0.5, a quarter of the way to the
                // second colour.
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span > 0f ? (t - times[i - 1]) / span : 1f);
            }
        }

        return colors[^1];
    }
}
