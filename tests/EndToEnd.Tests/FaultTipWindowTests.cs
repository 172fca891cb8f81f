using System.Globalization;
using KZ.Tools.DevServer;
using Raylib_cs;
using Xunit.Abstractions;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The tip an early fault raises is drawn over the boot panels in the window: a failed version check and an
/// unreachable content list each end on the tip, never on the announcement the player would wait behind.
/// </summary>
public sealed class FaultTipWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [SkippableWindowFact]
    public async Task AFailedVersionCheckShowsItsTipOverTheBootPanels()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.Faults.FailRequests(ServerKind.Version, int.MaxValue, FailureKind.InternalServerError);

        AssertTipShown(Shot(site, "version-check-failed"));
    }

    [SkippableWindowFact]
    public async Task AnUnreachableContentListShowsItsTipOverTheBootPanels()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.Faults.FailRequests(ServerKind.Content, int.MaxValue, FailureKind.ConnectionReset);

        AssertTipShown(Shot(site, "content-list-unreachable"));
    }

    private string Shot(UpdateSite site, string name)
    {
        Directory.CreateDirectory(ScreenshotTests.Folder);
        string shot = Path.Combine(ScreenshotTests.Folder, "tip-" + name + ".png");

        // Past the announcement's fade and hold (3 s), with the tip's opening animation long done.
        var (code, _, errors) = LauncherProcess.Run(Timeout, "--frames", "420", "--screenshot", shot, "--servers", "external",
            "--package", site.Package, "--data", site.DataFolder(name), "--account", "tester");
        Assert.True(code == 0, errors);
        output.WriteLine("screenshot: " + shot);
        return shot;
    }

    /// <summary>The tip's deep blue panel in the middle of the screen and its green confirm button.</summary>
    private static void AssertTipShown(string shot)
    {
        Image image = Raylib.LoadImage(shot);
        try
        {
            foreach ((int x, int y) in new[] { (312, 420), (968, 280), (640, 300) })
            {
                Color c = Raylib.GetImageColor(image, x, y);
                bool panel = Math.Abs(c.R - 0x22) <= 6 && Math.Abs(c.G - 0x30) <= 6 && Math.Abs(c.B - 0x56) <= 6;
                Assert.True(panel, string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(shot)}: no tip panel at ({x}, {y}), got ({c.R}, {c.G}, {c.B})"));
            }

            Color confirm = Raylib.GetImageColor(image, 640, 500);
            Assert.True(confirm.G > confirm.R + 50 && confirm.G > confirm.B + 50,
                string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(shot)}: no green confirm button, got ({confirm.R}, {confirm.G}, {confirm.B})"));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
