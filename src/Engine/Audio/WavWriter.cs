using System.Buffers.Binary;

namespace KZ.Engine.Audio;

/// <summary>Writes 16-bit PCM WAV: whole sounds, or a header that a streaming writer patches when it knows the size.</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    /// <summary>The largest data size a WAV header can state.</summary>
    public const long MaxDataBytes = uint.MaxValue - HeaderBytes + 8;

    public static byte[] Encode(AudioSamples sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        ReadOnlySpan<float> samples = sound.Data;
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > MaxDataBytes)
        {
            throw new ArgumentException($"'{sound.Name}' is too long for a WAV file.", nameof(sound));
        }

        var bytes = new byte[HeaderBytes + dataBytes];
        WriteHeader(bytes, sound.SampleRate, sound.Channels, dataBytes);
        ToPcm16(samples, bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Fills the 44-byte header of a 16-bit PCM file holding <paramref name="dataBytes"/> of samples.</summary>
    public static void WriteHeader(Span<byte> header, int sampleRate, int channels, long dataBytes)
    {
        if (header.Length < HeaderBytes)
        {
            throw new ArgumentException($"A WAV header needs {HeaderBytes} bytes.", nameof(header));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (dataBytes < 0 || dataBytes > MaxDataBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(dataBytes), dataBytes, "The data size does not fit a WAV header.");
        }

        int blockAlign = channels * 2;
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(dataBytes + HeaderBytes - 8));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
    }

    /// <summary>Converts float samples to little-endian 16-bit PCM, clamping to full scale; two bytes per sample.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        if (destination.Length < samples.Length * 2)
        {
            throw new ArgumentException("The destination is too small for the samples.", nameof(destination));
        }

        for (int i = 0; i < samples.Length; i++)
        {
            // The same scale the reader divides by, so a sound read back differs by rounding alone.
            float scaled = MathF.Round(samples[i] * 32768f);
            short value = scaled >= short.MaxValue ? short.MaxValue : scaled <= short.MinValue ? short.MinValue : (short)scaled;
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], value);
        }
    }
}
