namespace KZ.Tools.SoundGen;

/// <summary>
/// A stereo buffer that voices are added into. A looping track wraps what rings past its end back onto its
/// start, so the loop joins without a gap or a click.
/// </summary>
internal sealed class Track
{
    public const int Rate = 44_100;

    private readonly float[] left;
    private readonly float[] right;

    public Track(double seconds, bool loops)
    {
        Frames = (int)Math.Round(seconds * Rate);
        Loops = loops;
        left = new float[Frames];
        right = new float[Frames];
    }

    public int Frames { get; }

    public bool Loops { get; }

    /// <summary>Adds <paramref name="voice"/>(seconds since its start) from <paramref name="start"/> for <paramref name="length"/> seconds.</summary>
    public void Add(double start, double length, float pan, Func<double, float> voice)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate);
        float gainLeft = MathF.Cos((pan + 1f) * MathF.PI / 4f) * MathF.Sqrt(2f);
        float gainRight = MathF.Sin((pan + 1f) * MathF.PI / 4f) * MathF.Sqrt(2f);
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= Frames)
            {
                if (!Loops)
                {
                    break;
                }

                at %= Frames;
            }

            float s = voice((double)i / Rate);
            left[at] += s * gainLeft;
            right[at] += s * gainRight;
        }
    }

    /// <summary>Scales the track so its loudest sample is at <paramref name="peak"/>; mono tracks keep one channel.</summary>
    public KZ.Engine.Audio.AudioSamples ToSamples(string name, float peak, bool stereo)
    {
        float max = 1e-9f;
        for (int i = 0; i < Frames; i++)
        {
            max = Math.Max(max, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        }

        float gain = peak / max;
        var data = new float[Frames * (stereo ? 2 : 1)];
        for (int i = 0; i < Frames; i++)
        {
            if (stereo)
            {
                data[i * 2] = left[i] * gain;
                data[(i * 2) + 1] = right[i] * gain;
            }
            else
            {
                data[i] = (left[i] + right[i]) * 0.5f * gain;
            }
        }

        return new KZ.Engine.Audio.AudioSamples(name, Rate, stereo ? 2 : 1, data);
    }
}
