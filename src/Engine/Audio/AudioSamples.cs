namespace KZ.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1], mono or stereo, at the rate it was made with.
/// Sources play it; <see cref="AudioDecoder"/> makes it from WAV, MP3 or OGG Vorbis bytes.
/// </summary>
public sealed class AudioSamples
{
    public const int MaxSampleRate = 384_000;

    private readonly float[] data;

    public AudioSamples(string name, int sampleRate, int channels, float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleaved);
        if (sampleRate <= 0 || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sample rate must be between 1 and {MaxSampleRate} Hz.");
        }

        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo sounds are played.");
        }

        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels.", nameof(interleaved));
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        data = interleaved;
        FrameCount = interleaved.Length / channels;
    }

    /// <summary>The asset name it was decoded from ("SystemAE_Btn_02.mp3"), compared by callers that switch clips.</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    public ReadOnlySpan<float> Data => data;

    /// <summary>A sound made in code: <paramref name="frames"/> mono frames of <paramref name="sample"/>(frame index).</summary>
    public static AudioSamples Generate(string name, int sampleRate, int frames, Func<int, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var values = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            values[i] = sample(i);
        }

        return new AudioSamples(name, sampleRate, 1, values);
    }

    public override string ToString() => Name;
}
