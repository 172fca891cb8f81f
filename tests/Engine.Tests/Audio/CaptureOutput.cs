using KZ.Engine.Audio;

namespace KZ.Engine.Tests.Audio;

/// <summary>Keeps the mix in a fixed buffer (so capturing itself allocates nothing), for the tests to read.</summary>
internal sealed class CaptureOutput(int capacityFrames = AudioSystem.SampleRate * 10) : IAudioOutput
{
    private readonly float[] samples = new float[capacityFrames * 2];

    public int Frames { get; private set; }

    public ReadOnlySpan<float> Samples => samples.AsSpan(0, Frames * 2);

    public bool Disposed { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int room = samples.Length - (Frames * 2);
        int take = Math.Min(room, stereo.Length);
        stereo[..take].CopyTo(samples.AsSpan(Frames * 2));
        Frames += take / 2;
    }

    /// <summary>Left and right of one frame.</summary>
    public (float Left, float Right) At(int frame) => (samples[frame * 2], samples[(frame * 2) + 1]);

    public void Dispose() => Disposed = true;
}
