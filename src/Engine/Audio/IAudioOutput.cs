namespace KZ.Engine.Audio;

/// <summary>Where the mix goes: a sound device, a recording, a test's capture.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Takes the next block of the mix: interleaved stereo at <see cref="AudioSystem.SampleRate"/>, within [-1, 1].</summary>
    void Write(ReadOnlySpan<float> stereo);
}
