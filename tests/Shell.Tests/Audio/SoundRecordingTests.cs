using System.Diagnostics;
using System.Globalization;
using QRFramework;

namespace KZ.Shell.Tests.Audio;

/// <summary>
/// A recorded run with the sample content: the hall music, a dialog button press at a known time, both channels
/// muted for two seconds, then music and a press again. The WAV file the player wrote is measured with sox.
/// </summary>
public sealed class SoundRecordingTests : IDisposable
{
    private const string Music = "BGM_Hall.ogg";
    private const string Press = "SystemAE_Btn_02";

    private readonly string recording = Path.Combine(Path.GetTempPath(), "kz-sound-recordings", Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose()
    {
        File.Delete(recording);
    }

    [Fact]
    public void TheRecordedMixHoldsTheMusicThePressAtItsTimeAndSilenceWhileMuted()
    {
        using (var world = new SoundWorld(recording))
        {
            string content = Path.Combine(SoundWorld.RepositoryRoot(), "content");
            world.AddFile(Music, File.ReadAllBytes(Path.Combine(content, "Assets", "HotRes", "Sounds", Music)));
            world.AddFile(Press + ".mp3", File.ReadAllBytes(Path.Combine(content, "package", "Resources", Press + ".mp3")));
            SoundManager sound = world.StartManagers();

            // How the program hands the dialogs their button sound: looked up at each press, skipped before the managers exist.
            UICommon.Backend = new EngineDialogBackend(static clip => AbstractManager<SoundManager>.Instance?.PlayOnce(clip, 1f));

            sound.BgmVolumel = 0.25f;
            sound.PlayBgm(Music);
            world.Seconds(2);
            UITipsDialog.PlaySystemAE(Press);
            world.Seconds(2);
            sound.BgmMute = true;
            sound.SoundEffectMute = true;
            world.Seconds(0.5);
            UITipsDialog.PlaySystemAE(Press);
            world.Seconds(1.5);
            sound.BgmMute = false;
            sound.SoundEffectMute = false;
            sound.PlayBgm(Music);
            world.Seconds(1);
            UITipsDialog.PlaySystemAE(Press);
            world.Seconds(1);
        }

        Assert.Equal(8.0, SoxStat()["Length (seconds)"], 6);

        // The music sounds at a quarter of its volume: present, but well below a press.
        Assert.InRange(SoxStat("0.2", "1.7")["RMS     amplitude"], 0.02, 0.1);
        Assert.InRange(SoxStat("0", "2")["Maximum amplitude"], 0.01, 0.3);

        // The press starts exactly at 2 s.
        Assert.True(SoxStat("2", "0.05")["Maximum amplitude"] > 0.5);
        Assert.True(SoxStat("1.9", "0.1")["Maximum amplitude"] < 0.3);
        Assert.True(SoxStat("2.2", "1.8")["Maximum amplitude"] < 0.3);

        // Muted from 4 s to 6 s: nothing at all, though a press came at 4.5 s.
        Assert.Equal(0, SoxStat("4", "2")["Maximum amplitude"]);

        Assert.InRange(SoxStat("6", "0.9")["RMS     amplitude"], 0.02, 0.1);
        Assert.True(SoxStat("7", "0.05")["Maximum amplitude"] > 0.5);
    }

    /// <summary>"sox FILE -n remix 1 [trim START LENGTH] stat": the figures of the left channel.</summary>
    private Dictionary<string, double> SoxStat(params string[] trim)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in new[] { recording, "-n", "remix", "1" })
        {
            start.ArgumentList.Add(argument);
        }

        if (trim.Length > 0)
        {
            start.ArgumentList.Add("trim");
            foreach (string value in trim)
            {
                start.ArgumentList.Add(value);
            }
        }

        start.ArgumentList.Add("stat");
        using Process sox = Process.Start(start) ?? throw new InvalidOperationException("sox did not start; install the Debian package 'sox'.");
        string report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, report);
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string line in report.Split('\n'))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                figures[line[..colon].Trim()] = value;
            }
        }

        return figures;
    }
}
