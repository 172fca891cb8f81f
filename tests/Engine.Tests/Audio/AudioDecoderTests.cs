/*
 * Checks that `AudioDecoder.Decode` turns MP3, Ogg and WAV bytes into samples with the right rate,
 * channels and length, and that it refuses broken input with an error naming the sound. Compressed
 * fixtures are judged by the strength of their tone, as lossy codecs do not return exact samples.
 * WAV data is compared sample by sample, built by `BuildWav` or written by `WavWriter`.
 * `Malformed` damages the output of `BuildWav` at fixed byte offsets, so the two must change
 * together.
 */
using System.Buffers.Binary;
using KZ.Engine.Audio;

namespace KZ.Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    [Theory]
    [InlineData("tone-mono.mp3", 1)]
    [InlineData("tone-mono.ogg", 1)]
    [InlineData("tone-left.mp3", 2)]
    [InlineData("tone-left.ogg", 2)]
    public void EncodedFixturesDecodeToTheirTone(string file, int channels)
    {
        AudioSamples sound = AudioDecoder.Decode(file, File.ReadAllBytes(AudioKit.FixturePath(file)));

        Assert.Equal(file, sound.Name);
        Assert.Equal(44_100, sound.SampleRate);
        Assert.Equal(channels, sound.Channels);
        // The tolerance of 2 ms is about 88 frames at this rate.
        Assert.Equal(0.5, sound.Length, 0.002);

        // Half a second of 440 Hz at half scale; measure the middle, away from the codecs' edges.
        double tone = AudioKit.ToneAmplitude(sound.Data, channels, 0, 4410, 13230, 440, 44_100);
        // A second frequency that the fixture lacks must be almost absent; noise or a wrong pitch
        // could otherwise go unnoticed.
        double other = AudioKit.ToneAmplitude(sound.Data, channels, 0, 4410, 13230, 660, 44_100);
        Assert.InRange(tone, 0.46, 0.54);
        Assert.True(other < 0.01, $"660 Hz at {other}");
        if (channels == 2)
        {
            // The tone is in the left channel only, so a decoder that swaps or mixes the channels
            // fails here.
            Assert.True(AudioKit.PeakOf(sound.Data, 2, 1, 4410, 13230) < 0.02, "the right channel should be silent");
        }
    }

    [Theory]
    [InlineData(1, 8, false)]
    [InlineData(1, 16, false)]
    [InlineData(1, 24, false)]
    [InlineData(1, 32, false)]
    [InlineData(3, 32, false)]
    [InlineData(3, 64, false)]
    [InlineData(1, 16, true)]
    [InlineData(3, 32, true)]
    public void WavEncodingsReadToTheSameSamples(int format, int bits, bool extensible)
    {
        // Each value is a multiple of 1/128, so even the 8-bit encoding can hold it exactly. Six
        // values over two channels make three frames.
        float[] expected = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        byte[] file = BuildWav(format, bits, extensible, channels: 2, sampleRate: 22_050, expected);

        AudioSamples sound = AudioDecoder.Decode("test.wav", file);

        Assert.Equal(22_050, sound.SampleRate);
        Assert.Equal(2, sound.Channels);
        Assert.Equal(3, sound.FrameCount);
        // One quantisation step is allowed: that of 8 bits for the 8-bit row, that of 16 bits for
        // the finer encodings.
        double step = bits == 8 ? 1 / 128.0 : 1 / 32768.0;
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(sound.Data[i], expected[i] - step, expected[i] + step);
        }
    }

    [Fact]
    public void WrittenWavReadsBack()
    {
        AudioSamples tone = AudioKit.Tone(1000, 0.8f, 0.1, 48_000);

        AudioSamples back = AudioDecoder.Decode("back.wav", WavWriter.Encode(tone));

        Assert.Equal(48_000, back.SampleRate);
        Assert.Equal(tone.FrameCount, back.FrameCount);
        for (int i = 0; i < tone.FrameCount; i++)
        {
            // Half a 16-bit step is the largest error that rounding to the nearest value can
            // cause; cutting off the fraction would exceed it.
            Assert.InRange(back.Data[i] - tone.Data[i], -0.5 / 32768, 0.5 / 32768);
        }
    }

    [Fact]
    public void CutOffRecordingPlaysWhatIsThere()
    {
        byte[] full = WavWriter.Encode(AudioKit.Constant(0.5f, 0.01));
        // The header still announces the full length, so the reader has to go by the bytes
        // present. The 100 missing bytes are 50 frames of 16-bit mono.
        byte[] cut = full[..(full.Length - 100)];

        AudioSamples sound = AudioDecoder.Decode("cut.wav", cut);

        Assert.Equal((cut.Length - WavWriter.HeaderBytes) / 2, sound.FrameCount);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // The first 36 bytes are the RIFF header (12) and the format chunk (8 + 16), so the file
        // ends just before its data chunk.
        byte[] noData = BuildWav(1, 16, false, 1, 44_100, [0.1f])[..36];
        byte[] sixChannels = BuildWav(1, 16, false, 6, 44_100, [0f, 0f, 0f, 0f, 0f, 0f]);
        byte[] badAlign = BuildWav(1, 16, false, 1, 44_100, [0.1f]);
        // Offset 32 holds the bytes per frame, which is 2 for 16-bit mono; 3 contradicts the other
        // fields.
        BinaryPrimitives.WriteUInt16LittleEndian(badAlign.AsSpan(32), 3);
        byte[] adpcm = BuildWav(1, 16, false, 1, 44_100, [0.1f]);
        // Offset 20 holds the format tag, where `BuildWav` wrote 1 for integer samples.
        BinaryPrimitives.WriteUInt16LittleEndian(adpcm.AsSpan(20), 2);
        byte[] hugeFormat = BuildWav(1, 16, false, 1, 44_100, [0.1f]);
        // Offset 16 holds the format chunk's size. The file has 46 bytes, and adding this size to
        // the chunk's start at 20 already exceeds `int.MaxValue`, so a careless bounds check would
        // overflow.
        BinaryPrimitives.WriteUInt32LittleEndian(hugeFormat.AsSpan(16), 0x7FFF_FFF0);
        var junk = new byte[3000];
        // The fixed seed gives the same bytes on each run. The first byte is then set so that they
        // cannot begin with "RIFF" or "OggS" by chance.
        new Random(5).NextBytes(junk);
        junk[0] = 0x12;
        byte[] oggJunk = [.. "OggS"u8, .. junk];
        return new TheoryData<string, byte[]>
        {
            { "empty.mp3", [] },
            { "short.wav", "RIFF"u8.ToArray() },
            { "nodata.wav", noData },
            { "six.wav", sixChannels },
            { "align.wav", badAlign },
            { "adpcm.wav", adpcm },
            { "hugeformat.wav", hugeFormat },
            { "junk.ogg", oggJunk },
            { "junk.mp3", junk },
            { "junk.bin", junk },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedSoundIsRejectedWithItsName(string name, byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(name, data));
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void SampleContentDecodes()
    {
        string[] files = AudioKit.SampleSounds();
        // These named files also keep the loop below from passing on an empty list.
        Assert.Contains(files, f => Path.GetFileName(f) == "SystemAE_Btn_02.mp3");
        Assert.Contains(files, f => Path.GetFileName(f) == "SystemAE_Btn_03.mp3");
        Assert.Contains(files, f => Path.GetFileName(f) == "BGM_Hall.ogg");
        foreach (string file in files)
        {
            AudioSamples sound = AudioDecoder.Decode(Path.GetFileName(file), File.ReadAllBytes(file));
            bool music = sound.Name.StartsWith("BGM_", StringComparison.Ordinal);
            // Music must be stereo and last at least 4 s; the other sounds may last at most 1.5 s.
            Assert.True(music ? sound.Length >= 4 && sound.Channels == 2 : sound.Length <= 1.5, $"{sound.Name}: {sound.Length} s, {sound.Channels} channels");
            Assert.True(AudioKit.PeakOf(sound.Data, sound.Channels, 0, 0, sound.FrameCount) > 0.3, $"{sound.Name} is nearly silent");
        }
    }

    /// <summary>A WAV file in any of the encodings the reader takes, from samples in [-1, 1].</summary>
    private static byte[] BuildWav(int format, int bits, bool extensible, int channels, int sampleRate, float[] samples)
    {
        int bytesPerSample = bits / 8;
        // The extensible form adds a 2-byte length and 22 bytes of extension to the basic 16.
        int fmtSize = extensible ? 40 : 16;
        int dataBytes = samples.Length * bytesPerSample;
        var file = new byte[12 + 8 + fmtSize + 8 + dataBytes];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the tag and the size field themselves, hence the 8.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(file.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)fmtSize);
        // The tag 0xFFFE tells the reader to take the real format from the extension, written at
        // offset 44 below.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[38..], (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], (ushort)format);
        }

        int data = 20 + fmtSize;
        "data"u8.CopyTo(s[data..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(data + 4)..], (uint)dataBytes);
        Span<byte> body = s[(data + 8)..];
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> at = body[(i * bytesPerSample)..];
            double v = samples[i];
            switch (format, bits)
            {
                case (1, 8):
                    // 8-bit samples are unsigned around 128: -1 becomes 0 and 0.5 becomes 192. An
                    // input of 1 would give 256 and is clamped to 255.
                    at[0] = (byte)Math.Clamp(Math.Round((v * 128) + 128), 0, 255);
                    break;
                case (1, 16):
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue));
                    break;
                case (1, 24):
                    // There is no 24-bit integer type, so the three low bytes are written one by
                    // one, lowest first: 0.5 is 0x400000 and is stored as 00 00 40.
                    int v24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    at[0] = (byte)v24;
                    at[1] = (byte)(v24 >> 8);
                    at[2] = (byte)(v24 >> 16);
                    break;
                case (1, 32):
                    BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
                    break;
                case (3, 32):
                    BinaryPrimitives.WriteSingleLittleEndian(at, (float)v);
                    break;
                default:
                    BinaryPrimitives.WriteDoubleLittleEndian(at, v);
                    break;
            }
        }

        return file;
    }
}
