using System.Runtime.CompilerServices;
using KZ.Engine.Audio;

namespace KZ.Engine.Tests.Audio;

/// <summary>Test sounds, the fixture files, and measures of a mix.</summary>
internal static class AudioKit
{
    public const int FramesPerGameFrame = AudioSystem.SampleRate / 30;

    public static string FixturePath(string name) => Path.Combine(HereFolder(), "Fixtures", name);

    /// <summary>Every sound of the sample content: music and battle effects of the bundles, button sounds of the package.</summary>
    public static string[] SampleSounds()
    {
        string content = Path.GetFullPath(Path.Combine(HereFolder(), "..", "..", "..", "content"));
        return
        [
            .. Directory.GetFiles(Path.Combine(content, "Assets", "HotRes", "Sounds")),
            .. Directory.GetFiles(Path.Combine(content, "package", "Resources"), "SystemAE_*.mp3"),
        ];
    }

    /// <summary>A mono clip holding one value throughout, so a mix of them can be checked sample by sample.</summary>
    public static AudioSamples Constant(float value, double seconds, int sampleRate = AudioSystem.SampleRate) =>
        AudioSamples.Generate($"dc{value}", sampleRate, (int)Math.Round(seconds * sampleRate), _ => value);

    public static AudioSamples Tone(double hz, float amplitude, double seconds, int sampleRate = AudioSystem.SampleRate) =>
        AudioSamples.Generate($"tone{hz}", sampleRate, (int)Math.Round(seconds * sampleRate),
            i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / sampleRate));

    public static AudioSource SourceOn(string name, AudioSamples? clip = null)
    {
        AudioSource source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>Amplitude of the <paramref name="hz"/> component of one channel over a range of frames.</summary>
    public static double ToneAmplitude(ReadOnlySpan<float> interleaved, int channels, int channel, int firstFrame, int frames, double hz, int sampleRate)
    {
        double re = 0;
        double im = 0;
        for (int i = 0; i < frames; i++)
        {
            double x = interleaved[((firstFrame + i) * channels) + channel];
            double angle = 2 * Math.PI * hz * i / sampleRate;
            re += x * Math.Cos(angle);
            im += x * Math.Sin(angle);
        }

        return 2 * Math.Sqrt((re * re) + (im * im)) / frames;
    }

    public static double PeakOf(ReadOnlySpan<float> interleaved, int channels, int channel, int firstFrame, int frames)
    {
        double peak = 0;
        for (int i = 0; i < frames; i++)
        {
            peak = Math.Max(peak, Math.Abs(interleaved[((firstFrame + i) * channels) + channel]));
        }

        return peak;
    }

    private static string HereFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
