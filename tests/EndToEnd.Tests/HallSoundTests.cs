using KZ.Engine.Audio;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Sample;
using QRFramework;
using Xunit.Abstractions;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// A fresh install of the sample run to its hall with the sound mix recorded: the update screen's music, the hall's
/// music, a switch's click starting at its press, and silence once music and effects are both switched off, a
/// dialog's button pressed in between. Every stretch is placed by the mix's own sample count at the moment it
/// begins, so the figures do not depend on how the frames were paced.
/// </summary>
public sealed class HallSoundTests(ITestOutputHelper output)
{
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>Where the recording stays after the run: "recordings" beside the test assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "recordings");

    [Fact]
    public async Task TheRecordedRunHoldsBothScreensMusicTheClickAtItsPressAndSilenceOnceMuted()
    {
        Directory.CreateDirectory(Folder);
        string recording = Path.Combine(Folder, "hall-sound.wav");
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        long update = -1;
        long hall;
        long click;
        long muted;
        long dialog;
        long end;
        using (var client = new ClientRun(site, site.DataFolder(), recordAudioPath: recording))
        {
            AudioSystem audio = client.Player.Audio;
            client.Player.World.Scenes.SceneLoaded += scene => update = scene.Name == "UpdateScene" && update < 0 ? audio.FramesMixed : update;

            // A slow content server holds the update screen (a patch of 45 KB takes nearly 3 s) until a stretch of its music is recorded.
            site.Servers.Faults.Throttle(ServerKind.Content, 16_000);
            Assert.True(client.RunUntil(() => update >= 0 && audio.FramesMixed > update + (Rate * 6 / 5), 60), "the update screen did not show");
            Assert.False(client.InHall);
            site.Servers.Faults.Clear();

            Assert.True(client.RunUntil(() => client.InHall && AbstractManager<SoundManager>.Instance?.bgmAudio.IsPlaying == true, 90),
                "the hall's music did not start: " + string.Join(" | ", client.Errors));
            SoundManager sound = AbstractManager<SoundManager>.Instance!;
            hall = audio.FramesMixed;
            RunMix(client, 2);

            client.Press("音乐: 开");
            click = audio.FramesMixed;
            RunMix(client, 1);

            client.Press("音效: 开");
            muted = audio.FramesMixed;
            RunMix(client, 0.5);

            UICommon.ShowCommunTip("音乐和音效都已关闭", null, TipsKey.Confirm, null, TipsKey.None, 0);
            RunMix(client, 0.5);
            client.Press("确定");
            dialog = audio.FramesMixed;
            RunMix(client, 1);
            end = audio.FramesMixed;

            Assert.True(sound.BgmMute && sound.SoundEffectMute);
            Assert.True(client.Shows("音乐: 关") && client.Shows("音效: 关"), string.Join(" | ", client.LabelTexts()));
        }

        AudioSamples mix = AudioDecoder.Decode(recording, File.ReadAllBytes(recording));
        Assert.Equal((Rate, 2), (mix.SampleRate, mix.Channels));
        Assert.True(mix.FrameCount >= end, $"the recording ends at {mix.FrameCount}, before {end}");

        double updateMusic = Rms(mix, update + (Rate / 5), Rate);
        double hallMusic = Rms(mix, hall + (Rate / 5), Rate);
        Assert.InRange(updateMusic, 0.05, 0.5);
        Assert.InRange(hallMusic, 0.05, 0.5);

        // The music stops at the press, so from that sample on the mix is the click alone, sample for sample.
        AudioSamples press = AudioDecoder.Decode("SystemAE_Btn_02.mp3", File.ReadAllBytes(
            Path.Combine(SampleBuild.DefaultContentFolder, "package", "Resources", "SystemAE_Btn_02.mp3")));
        double worst = 0;
        for (int i = 0; i < press.FrameCount; i++)
        {
            worst = Math.Max(worst, Math.Abs(mix.Data[(int)((click + i) * 2)] - press.Data[i]));
        }

        double clickPeak = Peak(mix, click, press.FrameCount);
        Assert.True(worst < 1e-3, $"the mix after the press differs from the click by up to {worst}");
        Assert.True(clickPeak > 0.3, $"the click peaks at {clickPeak}");
        Assert.Equal(0, Peak(mix, click + press.FrameCount, muted - click - press.FrameCount));

        // Both off: nothing at all, though the dialog's button was pressed in that stretch.
        Assert.InRange(dialog, muted + (Rate / 2), end - Rate);
        double silence = Peak(mix, muted, end - muted);
        Assert.Equal(0, silence);

        string report = $"recording {recording}: update music RMS {updateMusic:F3}, hall music RMS {hallMusic:F3}, "
            + $"click peak {clickPeak:F3} at {(double)click / Rate:F3} s, off the clip by at most {worst:G2} (hall from {(double)hall / Rate:F3} s), "
            + $"muted {(double)muted / Rate:F3}-{(double)end / Rate:F3} s peak {silence}, dialog press at {(double)dialog / Rate:F3} s";
        output.WriteLine(report);
        Console.WriteLine(report);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of sound have been mixed.</summary>
    private static void RunMix(ClientRun client, double seconds)
    {
        long until = client.Player.Audio.FramesMixed + (long)(seconds * Rate);
        Assert.True(client.RunUntil(() => client.Player.Audio.FramesMixed >= until, seconds + 30));
    }

    private static double Rms(AudioSamples mix, long first, long count)
    {
        double sum = 0;
        for (long i = first; i < first + count; i++)
        {
            double left = mix.Data[(int)(i * 2)];
            sum += left * left;
        }

        return Math.Sqrt(sum / count);
    }

    private static double Peak(AudioSamples mix, long first, long count)
    {
        double peak = 0;
        for (long i = first; i < first + count; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(mix.Data[(int)(i * 2)]), Math.Abs(mix.Data[(int)((i * 2) + 1)])));
        }

        return peak;
    }
}
