using Raylib_cs;

namespace KZ.EndToEnd.Tests;

public sealed class LauncherTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string root = Directory.CreateTempSubdirectory("kz-e2e-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void HeadlessRunQuitsCleanlyAfterTheAskedFrames()
    {
        var (code, _, errors) = LauncherProcess.Run(Timeout, "--headless", "--frames", "30", "--account", "tester", "--data", Path.Combine(root, "data"));

        Assert.True(code == 0, errors);
        Assert.True(Directory.Exists(Path.Combine(root, "data")));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--data", "--headless")]
    [InlineData("--account")]
    [InlineData("--no-such-option")]
    public void BadOptionsAreRefusedWithUsage(params string[] args)
    {
        var (code, _, errors) = LauncherProcess.Run(Timeout, args);

        Assert.Equal(2, code);
        Assert.Contains("usage: KZ.Launcher", errors);
    }

    [SkippableWindowFact]
    public void WindowShowsTheFirstSceneAndSavesAScreenshot()
    {
        string shot = Path.Combine(root, "first.png");

        var (code, _, errors) = LauncherProcess.Run(Timeout, "--frames", "5", "--screenshot", shot, "--data", Path.Combine(root, "data"));

        Assert.True(code == 0, errors);
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            AssertNear(FirstScene.Backdrop, Raylib.GetImageColor(image, 40, 40));
            AssertNear(FirstScene.Panel, Raylib.GetImageColor(image, 1280 / 2 - 200, 720 / 2));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertNear((int R, int G, int B) expected, Color actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;
        Assert.True(near, $"expected {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>The colours the first scene paints, as 8-bit channels.</summary>
    private static class FirstScene
    {
        public static readonly (int, int, int) Backdrop = (20, 26, 41);
        public static readonly (int, int, int) Panel = (217, 158, 46);
    }
}
