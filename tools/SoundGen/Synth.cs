namespace KZ.Tools.SoundGen;

/// <summary>Oscillators, envelopes and noise for the generated sounds; everything is a function of time.</summary>
internal static class Synth
{
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static float Sine(double hz, double t) => (float)Math.Sin(2 * Math.PI * hz * t);

    public static float Triangle(double hz, double t)
    {
        double phase = (hz * t) % 1.0;
        return (float)(phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase));
    }

    /// <summary>A soft saw made of its first harmonics, so it has no aliasing to speak of.</summary>
    public static float SoftSaw(double hz, double t, int harmonics = 6)
    {
        double sum = 0;
        for (int k = 1; k <= harmonics; k++)
        {
            sum += Math.Sin(2 * Math.PI * hz * k * t) / k;
        }

        return (float)(sum * 0.55);
    }

    /// <summary>Attack, then hold at full, then release to zero by <paramref name="length"/>.</summary>
    public static float Envelope(double t, double attack, double release, double length)
    {
        if (t < 0 || t >= length)
        {
            return 0f;
        }

        if (t < attack)
        {
            return (float)(t / attack);
        }

        double untilEnd = length - t;
        return untilEnd < release ? (float)(untilEnd / release) : 1f;
    }

    /// <summary>A struck sound: a short attack, then exponential decay with the given half-life.</summary>
    public static float Pluck(double t, double halfLife, double attack = 0.004) =>
        t < attack ? (float)(t / attack) : (float)Math.Pow(0.5, (t - attack) / halfLife);

    /// <summary>Phase of a tone whose pitch glides from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="glide"/> seconds.</summary>
    public static float Glide(double from, double to, double glide, double t)
    {
        double k = Math.Min(t, glide) / glide;
        double phase = t <= glide
            ? (from * t) + ((to - from) * t * k / 2)
            : (from * glide) + ((to - from) * glide / 2) + (to * (t - glide));
        return (float)Math.Sin(2 * Math.PI * phase);
    }
}
