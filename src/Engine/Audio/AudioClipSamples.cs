using System.Runtime.CompilerServices;
using KZ.Engine.Content;

namespace KZ.Engine.Audio;

/// <summary>
/// The playable form of a content clip: its encoded bytes decoded once per clip object and kept as long as the
/// clip is, so every source that plays the same loaded clip shares one set of samples.
/// </summary>
public static class AudioClipSamples
{
    private static readonly ConditionalWeakTable<AudioClip, AudioSamples> Decoded = new();

    /// <summary>The clip's samples, decoded on first use; a clip that does not decode throws <see cref="InvalidDataException"/> each time.</summary>
    public static AudioSamples Get(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Decoded.GetValue(clip, static c => AudioDecoder.Decode(c.Name, c.Data));
    }
}
