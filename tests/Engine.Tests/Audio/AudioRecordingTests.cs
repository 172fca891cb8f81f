/*
 * Records a headless player's mix to a WAV file and checks the file in two independent ways:
 * decoded and compared with a live capture of the same run, and measured by the external sox
 * program. RecordToneRun makes the recording and disposes its player before the path is returned,
 * so the tests read a closed file. The remaining test covers a record path that cannot be opened.
 * The sox test needs that program to be installed on the machine.
 */
using System.Diagnostics;
using System.Globalization;
using KZ.Engine.Audio;
using KZ.Engine.Players;

namespace KZ.Engine.Tests.Audio;

public sealed class AudioRecordingTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance a folder of its own, so runs do not meet each
    /// other's files. Dispose removes it with everything in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kz-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, which would hide the real failure of
        // a test that stopped before creating it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private HeadlessPlayer NewPlayer(string? recordPath) => new(new PlayerOptions
    {
        StreamingAssetsFolder = Path.Combine(folder, "package"),
        PersistentDataFolder = Path.Combine(folder, "data"),
        RecordAudioPath = recordPath,
    });

    /// <summary>Half a second of silence, a second of 440 Hz at half scale, half a second of silence.</summary>
    private string RecordToneRun(CaptureOutput? capture = null)
    {
        string path = Path.Combine(folder, "rec", "run.wav");
        // Leaving this block disposes the player, which has to happen before the file is read.
        using (HeadlessPlayer player = NewPlayer(path))
        {
            if (capture is not null)
            {
                player.Audio.AddOutput(capture);
            }

            AudioSource source = AudioKit.SourceOn("tone", AudioKit.Tone(440, 0.5f, 1.0));
            // Of the 60 frames, 15 pass before Play, the one-second tone takes the next 30, and
            // the last 15 are silent again.
            player.RunFrames(15);
            source.Play();
            player.RunFrames(45);
        }

        return path;
    }

    [Fact]
    public void RecordingHoldsTheMixSampleForSample()
    {
        var capture = new CaptureOutput();
        string path = RecordToneRun(capture);

        AudioSamples recorded = AudioDecoder.Decode("run.wav", File.ReadAllBytes(path));

        Assert.Equal(AudioSystem.SampleRate, recorded.SampleRate);
        Assert.Equal(2, recorded.Channels);
        Assert.Equal(60 * AudioKit.FramesPerGameFrame, recorded.FrameCount);
        Assert.Equal(capture.Frames, recorded.FrameCount);
        ReadOnlySpan<float> mix = capture.Samples;
        // The loop runs over the interleaved samples, so both channels are compared. The tolerance
        // is half a step of 1/32768, the most that rounding to the nearest 16-bit value can change
        // a sample.
        for (int i = 0; i < mix.Length; i++)
        {
            Assert.InRange(recorded.Data[i] - mix[i], -0.5 / 32768, 0.5 / 32768);
        }

        // The tone starts exactly where the game started it: frame 15, half a second in.
        int start = 15 * AudioKit.FramesPerGameFrame;
        Assert.Equal(0, AudioKit.PeakOf(recorded.Data, 2, 0, 0, start));
        // A 440 Hz sine at 0.5 exceeds 0.05 from its third sample on (0.5 × sin 0.125 is about
        // 0.06), so a tone starting more than 17 samples late would fail here.
        Assert.True(AudioKit.PeakOf(recorded.Data, 2, 0, start, 20) > 0.05);
    }

    [Fact]
    public void SoxMeasuresTheRecordedTone()
    {
        string path = RecordToneRun();

        Dictionary<string, double> whole = SoxStat(path);
        Assert.Equal(2.0, whole["Length (seconds)"], 6);
        Assert.InRange(whole["Maximum amplitude"], 0.49, 0.51);

        Dictionary<string, double> tone = SoxStat(path, "trim", "0.5", "1");
        // The RMS of a sine is its amplitude divided by √2, so 0.5 gives about 0.354.
        Assert.InRange(tone["RMS     amplitude"], 0.35, 0.36);
        Assert.InRange(tone["Rough   frequency"], 430, 450);

        // The trim effect takes a start and a length; without a length it runs to the end of the
        // file.
        Assert.Equal(0, SoxStat(path, "trim", "0", "0.5")["Maximum amplitude"]);
        Assert.Equal(0, SoxStat(path, "trim", "1.5")["Maximum amplitude"]);
    }

    [Fact]
    public void RecordingThatCannotBeWrittenFailsClearlyAndLeavesNothingRunning()
    {
        // The folder is created and then passed as the recording path itself. An existing
        // directory cannot be opened as a file, so the player's constructor must fail.
        Directory.CreateDirectory(folder);
        var error = Assert.Throws<InvalidOperationException>(() => NewPlayer(folder));
        Assert.Contains(folder, error.Message);
        // The failed player must not stay registered as the current audio system, and a player
        // made afterwards must be able to take that place.
        Assert.Null(AudioSystem.Current);

        using HeadlessPlayer player = NewPlayer(null);
        Assert.Same(player.Audio, AudioSystem.Current);
    }

    /// <summary>Runs "sox FILE -n [effects] stat" on the left channel and reads its figures.</summary>
    private static Dictionary<string, double> SoxStat(string path, params string[] effects)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("-n");
        // Remix 1 keeps the first channel alone, so the figures describe the left side and not
        // both channels together.
        start.ArgumentList.Add("remix");
        start.ArgumentList.Add("1");
        foreach (string effect in effects)
        {
            start.ArgumentList.Add(effect);
        }

        start.ArgumentList.Add("stat");
        using Process sox = Process.Start(start) ?? throw new InvalidOperationException("sox did not start; install the Debian package 'sox'.");
        // The stat effect reports on standard error. It is read to its end before waiting, because
        // a process blocked on a full pipe would never exit.
        string report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, report);
        var figures = new Dictionary<string, double>();
        foreach (string line in report.Split('\n'))
        {
            // A line is split at its first colon and skipped if no number follows. The key keeps
            // its inner spaces, which is why the callers look up names such as "RMS     amplitude"
            // with the padding sox prints.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                figures[line[..colon].Trim()] = value;
            }
        }

        return figures;
    }
}
