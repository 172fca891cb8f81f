namespace KZ.Tools.SoundGen;

/// <summary>
/// Seeded white noise with a one-pole low-pass, so the same seed always gives the same sound. It is read in
/// time order, one sample per call.
/// </summary>
internal sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;
    private float low;

    public float White()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>White noise through a low-pass at <paramref name="cutoffHz"/>.</summary>
    public float Low(double cutoffHz)
    {
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Track.Rate));
        low += a * (White() - low);
        return low;
    }
}
