/*
 * Decodes a whole encoded sound into memory in one call. Decode picks the format with Detect, then
 * hands WAV to WavReader and the other two to DecodeWith, which wraps the bytes in a stream and
 * runs ReadVorbis or ReadMpeg. Both end in ReadAll, which checks the stated format and pulls
 * samples until the library has no more. Empty, unrecognised or damaged input surfaces as
 * InvalidDataException.
 */
using NLayer;
using NVorbis;

namespace KZ.Engine.Audio;

/// <summary>
/// Turns encoded sound (WAV, MP3, OGG Vorbis) into <see cref="AudioSamples"/>. The format is read from the
/// bytes themselves; the name only labels the result and the error messages.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest sound decoded; game content is effects and music loops, and a larger claim is bad input.</summary>
    public const int MaxSeconds = 900;

    public static AudioSamples Decode(string name, ReadOnlySpan<byte> encoded)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (encoded.IsEmpty)
        {
            throw new InvalidDataException($"'{name}' is empty; there is no sound to decode.");
        }

        return Detect(name, encoded) switch
        {
            AudioFormat.Wav => WavReader.Read(name, encoded),
            AudioFormat.Ogg => DecodeWith(name, encoded, "OGG Vorbis", ReadVorbis),
            AudioFormat.Mp3 => DecodeWith(name, encoded, "MP3", ReadMpeg),
            _ => throw new InvalidDataException($"'{name}' is not a WAV, MP3 or OGG Vorbis sound."),
        };
    }

    private enum AudioFormat
    {
        Unknown,
        Wav,
        Ogg,
        Mp3,
    }

    private static AudioFormat Detect(string name, ReadOnlySpan<byte> data)
    {
        if (WavReader.Matches(data))
        {
            return AudioFormat.Wav;
        }

        if (data.StartsWith("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        // An MP3 begins with an ID3 tag or directly with a frame, whose first 11 bits are all set:
        // in FF FB, FB & E0 is E0, so it matches.
        if (data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
        {
            return AudioFormat.Mp3;
        }

        // MP3 streams may start with junk before the first frame; the decoder searches for it.
        return name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? AudioFormat.Mp3 : AudioFormat.Unknown;
    }

    private static AudioSamples DecodeWith(string name, ReadOnlySpan<byte> encoded, string format, Func<Stream, Decoded> read)
    {
        // A span cannot back a stream, so the bytes are copied into an array first.
        using var stream = new MemoryStream(encoded.ToArray(), writable: false);
        Decoded decoded;
        try
        {
            decoded = read(stream);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // The decoders report damaged streams with whatever exception their parser hit.
            throw new InvalidDataException($"'{name}' is not a playable {format} file: {error.Message}", error);
        }

        // Checked outside the try, so this message is not caught and wrapped a second time.
        if (decoded.Problem is not null)
        {
            throw new InvalidDataException($"'{name}' is not a playable {format} file: {decoded.Problem}.");
        }

        return new AudioSamples(name, decoded.SampleRate, decoded.Channels, decoded.Samples);
    }

    private static Decoded ReadMpeg(Stream stream)
    {
        using var file = new MpegFile(stream);
        // Length counts bytes of decoded float output, so dividing by the size of a float gives
        // samples over all channels.
        return ReadAll(file.SampleRate, file.Channels, file.Length / sizeof(float), file.ReadSamples);
    }

    private static Decoded ReadVorbis(Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        // TotalSamples counts per channel, hence the multiplication to get interleaved samples.
        return ReadAll(reader.SampleRate, reader.Channels, reader.TotalSamples * reader.Channels, reader.ReadSamples);
    }

    private delegate int SampleRead(float[] buffer, int offset, int count);

    /// <summary>
    /// A non-null Problem means the sound was refused and Samples is empty; DecodeWith turns it
    /// into an exception.
    /// </summary>
    private readonly record struct Decoded(int SampleRate, int Channels, float[] Samples, string? Problem = null);

    private static Decoded ReadAll(int sampleRate, int channels, long expectedSamples, SampleRead read)
    {
        if (channels is not (1 or 2))
        {
            return new Decoded(sampleRate, channels, [], $"it has {channels} channels; only mono and stereo are played");
        }

        if (sampleRate <= 0 || sampleRate > AudioSamples.MaxSampleRate)
        {
            return new Decoded(sampleRate, channels, [], $"it states a sample rate of {sampleRate} Hz");
        }

        // Counted in interleaved samples: 44100 Hz stereo allows 900 * 44100 * 2 = 79,380,000. The
        // long arithmetic keeps the product from overflowing.
        long limit = (long)MaxSeconds * sampleRate * channels;
        // The expected length is only a first guess: a stated 0 starts with 4096 samples, and a
        // huge claim cannot allocate beyond the limit.
        var buffer = new float[(int)Math.Clamp(expectedSamples, 4096, Math.Min(limit, Array.MaxLength))];
        int count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count >= limit)
                {
                    return new Decoded(sampleRate, channels, [], $"it is longer than {MaxSeconds} seconds");
                }

                // Doubling keeps the number of copies low when the guess was short, for example
                // 4096 to 8192, and the cap stops growth at the limit.
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, Math.Min(limit, Array.MaxLength)));
            }

            int got = read(buffer, count, buffer.Length - count);
            if (got <= 0)
            {
                break;
            }

            count += got;
        }

        // Drops a trailing half frame, so 4097 stereo samples become 4096; the AudioSamples
        // constructor rejects a length that is not whole frames.
        count -= count % channels;
        if (count != buffer.Length)
        {
            // Unused space must go, because AudioSamples takes its frame count from the array's
            // length and would play the rest as silence.
            Array.Resize(ref buffer, count);
        }

        return new Decoded(sampleRate, channels, buffer);
    }
}
