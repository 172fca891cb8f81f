/*
 * Turns the bytes of a WAV file into float samples within [-1, 1]. Read walks the chunks in file
 * order, holds the format fields in locals, and passes them with the first data chunk to Decode,
 * which checks them before it allocates or converts anything. Every rejection is an
 * InvalidDataException built by Bad, while Matches tests only the signature and does not throw.
 */
using System.Buffers.Binary;

namespace KZ.Engine.Audio;

/// <summary>Reads RIFF WAVE files: integer PCM of 8 to 32 bits, 32- and 64-bit float, plain or extensible format.</summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7 hold the size stated by the file, which is not compared with the real length.
    /// </summary>
    public static bool Matches(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioSamples Read(string name, ReadOnlySpan<byte> data)
    {
        if (!Matches(data))
        {
            throw Bad(name, "it does not start with a RIFF WAVE header");
        }

        ushort format = 0;
        int channels = 0;
        int sampleRate = 0;
        int blockAlign = 0;
        int bits = 0;
        bool haveFormat = false;
        int offset = 12;
        // A chunk header takes eight bytes; a shorter tail ends the walk.
        while (offset + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(offset, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 4)..]);
            int bodyStart = offset + 8;
            int available = data.Length - bodyStart;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, and the upper bound also keeps the cast to
                // int in range.
                if (declared < 16 || declared > available)
                {
                    throw Bad(name, "its format chunk is cut short");
                }

                ReadOnlySpan<byte> fmt = data.Slice(bodyStart, (int)declared);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // A rate above int.MaxValue is capped so that it can't turn negative; Decode
                // judges the range.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID fills bytes 24 to 39, hence 40.
                    if (declared < 40)
                    {
                        throw Bad(name, "its extensible format chunk is cut short");
                    }

                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Bad(name, "its data comes before its format");
                }

                // A recording cut off before its header was finished states more data than there is; play what is there.
                int length = (int)Math.Min(declared, (uint)available);
                return Decode(name, data.Slice(bodyStart, length), format, channels, sampleRate, blockAlign, bits);
            }

            // Chunks are padded to an even length: a body at 20 with 5 declared bytes puts the
            // next chunk at 26. The sum is a long because a declared size can exceed int.
            long next = (long)bodyStart + declared + (declared & 1);
            if (next > data.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw Bad(name, haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    /// <summary>
    /// The format values come unchecked from the file, so the order matters: channels and bits are
    /// settled first, which makes the expected block size at least 1 and rules out a division by
    /// zero below.
    /// </summary>
    private static AudioSamples Decode(string name, ReadOnlySpan<byte> body, ushort format, int channels, int sampleRate, int blockAlign, int bits)
    {
        if (channels is not (1 or 2))
        {
            throw Bad(name, $"it has {channels} channels; only mono and stereo are played");
        }

        if (sampleRate <= 0 || sampleRate > AudioSamples.MaxSampleRate)
        {
            throw Bad(name, $"its sample rate {sampleRate} Hz is out of range");
        }

        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            throw Bad(name, $"its encoding (format {format}, {bits} bits) is not PCM or float");
        }

        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels)
        {
            throw Bad(name, $"its block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames,
        // and 2 bytes are ignored.
        int frames = body.Length / blockAlign;
        if ((double)frames / sampleRate > AudioDecoder.MaxSeconds)
        {
            throw Bad(name, $"it is longer than {AudioDecoder.MaxSeconds} seconds");
        }

        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = body.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned with silence at 128, so 0 gives -1 and 255 gives about 0.992.
            // For 24 bits, shifting left and back by 8 copies the sign bit down: FF FF FF becomes
            // -1, not 16777215. The check above leaves only 32-bit PCM for the fourth arm and
            // 64-bit float for the last.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }

        return new AudioSamples(name, sampleRate, channels, samples);
    }

    /// <summary>Float files may hold anything; keep the mix finite.</summary>
    private static float Sanitize(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>
    /// Returns the exception instead of throwing it, so that each caller's throw visibly ends its
    /// path.
    /// </summary>
    private static InvalidDataException Bad(string name, string why) => new($"'{name}' is not a playable WAV file: {why}.");
}
