using System.Numerics;

namespace KZ.Engine.Audio;

/// <summary>Sums every running source into one stereo block and clamps it to full scale.</summary>
internal static class AudioMixer
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    /// <summary>
    /// Moves every source on by <paramref name="frames"/>; with <paramref name="render"/> their sound is summed
    /// into <paramref name="block"/> (interleaved stereo), which is cleared first and clamped to [-1, 1] after.
    /// </summary>
    public static void Mix(List<AudioSource> sources, SoundListener? listener, Span<float> block, int frames, bool render)
    {
        if (render)
        {
            block.Clear();
        }

        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource source = sources[i];
            float left = source.Volume;
            float right = left;
            if (render && source.SpatialBlend > 0 && listener is not null)
            {
                Place(source, listener, out float placedLeft, out float placedRight);
                float blend = source.SpatialBlend;
                left *= 1 - blend + (blend * placedLeft);
                right *= 1 - blend + (blend * placedRight);
            }

            source.Advance(block, frames, left, right, render);
        }

        if (render)
        {
            Clamp(block);
        }
    }

    /// <summary>
    /// Gains of a sound at the source's position as heard by the listener: full within the near distance,
    /// falling with distance up to the far one, silent beyond; panned by its side, equal power, 1 each ahead.
    /// </summary>
    internal static void Place(AudioSource source, SoundListener listener, out float left, out float right)
    {
        Vector3 offset = source.Transform.Position - listener.Transform.Position;
        Vector3 local = Vector3.Transform(offset, Quaternion.Inverse(listener.Transform.Rotation));
        float distance = local.Length();
        float gain = distance <= source.NearDistance ? 1f
            : distance >= source.FarDistance ? 0f
            : source.NearDistance / distance;
        float pan = distance > 1e-6f ? Math.Clamp(local.X / distance, -1f, 1f) : 0f;
        float angle = (pan + 1f) * MathF.PI / 4f;
        left = gain * MathF.Cos(angle) * Sqrt2;
        right = gain * MathF.Sin(angle) * Sqrt2;
    }

    internal static void Clamp(Span<float> block)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var low = new Vector<float>(-1f);
            var high = new Vector<float>(1f);
            for (; i <= block.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                Span<float> slice = block.Slice(i, Vector<float>.Count);
                Vector.Min(Vector.Max(new Vector<float>(slice), low), high).CopyTo(slice);
            }
        }

        for (; i < block.Length; i++)
        {
            block[i] = Math.Clamp(block[i], -1f, 1f);
        }
    }
}
