/*
 * Checks who serves a screenshot request and how long it waits. Requests go through the static
 * ScreenCapture but belong to the world that is current when they are made, so the headless test
 * switches worlds with MakeCurrent before each look. The window test lets a behaviour ask during a
 * run, then decodes the saved file once the player is disposed.
 */
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Window;

namespace KZ.Engine.Tests.Rendering;

/// <summary>
/// Pictures a run asks for itself: the window saves each of the frame it is drawing; without a window the last few
/// requests wait, in order, and belong to the run that made them.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-capture-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The folder exists only if a test's player or a saved picture made it.
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void WithoutAWindowTheLastRequestsWaitInOrderAndStayInTheirRun()
    {
        using var first = new HeadlessPlayer(Options("first"));
        using var second = new HeadlessPlayer(Options("second"));
        first.World.MakeCurrent();
        // Two more than can wait, so the two oldest, 0.png and 1.png, must be dropped.
        for (int i = 0; i < ScreenCapture.MaxPending + 2; i++)
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(root, i + ".png"));
        }

        // Frames without a window must neither use up the requests nor write files.
        first.RunFrames(3);
        second.World.MakeCurrent();
        Assert.Equal(0, ScreenCapture.PendingCount);
        Assert.False(ScreenCapture.TryTake(out _));

        first.World.MakeCurrent();
        Assert.Equal(ScreenCapture.MaxPending, ScreenCapture.PendingCount);
        var taken = new List<string>();
        // Takes the oldest first and empties the queue; the names 2 to 5 show that four requests
        // were kept.
        while (ScreenCapture.TryTake(out string path))
        {
            taken.Add(Path.GetFileName(path));
        }

        Assert.Equal(["2.png", "3.png", "4.png", "5.png"], taken);
        // EnumerateFiles throws when the folder is missing, so its existence is checked first.
        Assert.False(Directory.Exists(root) && Directory.EnumerateFiles(root, "*.png").Any());
    }

    [WindowFact]
    public void TheWindowSavesTheFrameARunAskedForAndNothingIsLeftWaiting()
    {
        string shot = Path.Combine(root, "asked.png");
        using (var player = new WindowPlayer(Options("window")))
        {
            var asker = new SceneObject("Asker").AddComponent<AskOnFrame>();
            asker.Path = shot;
            player.Run(maxFrames: 5);
            // Asked before the player is disposed, while the run that made the request still
            // exists.
            Assert.Equal(0, ScreenCapture.PendingCount);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "asked.png");
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    private PlayerOptions Options(string name) => new()
    {
        StreamingAssetsFolder = Path.Combine(root, name, "package"),
        PersistentDataFolder = Path.Combine(root, name, "data"),
    };

    private sealed class AskOnFrame : Behaviour
    {
        /// <summary>
        /// Hides System.IO.Path inside this class, so Path below means the target file.
        /// </summary>
        public string Path = "";
        private int frames;

        protected override void OnUpdate()
        {
            // Asks once, in the second update, which leaves frames of the five-frame run for the
            // picture to be saved.
            if (++frames == 2)
            {
                ScreenCapture.CaptureScreenshot(Path);
            }
        }
    }
}
