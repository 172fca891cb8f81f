using System.Globalization;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Sample;
using Raylib_cs;
using Xunit.Abstractions;

namespace KZ.EndToEnd.Tests;

/// <summary>Window runs under Xvfb that save the boot panel, the progress screen mid-update and the hall.</summary>
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>Where the screenshots stay after the run: "screenshots" beside the test assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [SkippableWindowFact]
    public async Task TheBootPanelTheProgressScreenAndTheHallAreSaved()
    {
        Directory.CreateDirectory(Folder);
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        string boot = Path.Combine(Folder, "boot-panel.png");
        string progress = Path.Combine(Folder, "update-progress.png");
        string hall = Path.Combine(Folder, "hall.png");

        // Two seconds in: the announcement has faded in (1 s) and holds until 3 s. Frames slowed by a loaded machine
        // take more game time each, so the picture is taken in the middle of that window rather than near its end.
        Window(site, site.DataFolder("boot"), 60, boot);
        site.Servers.Faults.Throttle(ServerKind.Content, 4_000);
        Window(site, site.DataFolder("update"), 210, progress);
        site.Servers.Faults.Clear();
        Window(site, site.DataFolder("update"), 420, hall);

        foreach (string shot in new[] { boot, progress, hall })
        {
            output.WriteLine("screenshot: " + shot);
            Console.WriteLine("screenshot: " + shot);
        }

        AssertPixels(boot, "Boot/announce_bg.png", (80, 40), (40, 20));
        AssertPixels(hall, null, (80, 680), (40, 340));
        Image image = Raylib.LoadImage(progress);
        try
        {
            Color fill = Raylib.GetImageColor(image, 300, 656);
            Assert.True(fill.R > 150 && fill.R > fill.B + 60, $"the progress bar has started to fill, got ({fill.R}, {fill.G}, {fill.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Window(UpdateSite site, string data, int frames, string shot)
    {
        var (code, _, errors) = LauncherProcess.Run(Timeout, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--servers", "external",
            "--package", site.Package, "--data", data, "--account", "tester");
        Assert.True(code == 0, errors);
    }

    /// <summary>A screen pixel against a pixel of the built-in or hall picture it shows (pictures are drawn at twice their size).</summary>
    private static void AssertPixels(string shot, string? builtin, (int X, int Y) screen, (int X, int Y) picture)
    {
        string art = builtin is not null
            ? Path.Combine(SampleBuild.PackageFolder(SampleSite.Folder), "Resources", builtin)
            : Path.Combine(SampleBuild.DefaultContentFolder, "Assets", "HotRes", "UI", "Hall", "hall_bg.png");
        Image image = Raylib.LoadImage(shot);
        Image source = Raylib.LoadImage(art);
        try
        {
            Color expected = Raylib.GetImageColor(source, picture.X, picture.Y);
            Color actual = Raylib.GetImageColor(image, screen.X, screen.Y);
            bool near = Math.Abs(expected.R - actual.R) <= 10 && Math.Abs(expected.G - actual.G) <= 10 && Math.Abs(expected.B - actual.B) <= 10;
            Assert.True(near, $"{Path.GetFileName(shot)}: expected ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");
        }
        finally
        {
            Raylib.UnloadImage(source);
            Raylib.UnloadImage(image);
        }
    }
}
