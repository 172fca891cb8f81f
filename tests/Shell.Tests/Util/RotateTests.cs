/*
 * Checks the conversion between Euler degrees and rotations, and a component that turns its object
 * over time. The second needs a running player, so the constructor sets one up in a temporary
 * folder and Dispose tears it down. xUnit creates a new instance for each test case, which gives
 * each its own player and folder.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Players;

namespace KZ.Shell.Tests.Util;

public sealed class RotateTests : IDisposable
{
    /// <summary>
    /// The random name keeps parallel or aborted runs from meeting in the same folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-shell-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlayer player;

    public RotateTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "package"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            FramesPerSecond = 30,
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
    }

    public void Dispose()
    {
        // The player goes first, because the folders it was configured with are deleted next.
        player.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 90f, 0f)]
    public void EulerAnglesSurviveTheRoundTrip(float x, float y, float z)
    {
        // Angles come back between 0 and 360, so 300 must return as 300 and not as -60.
        Vector3 back = Rotate.ToEulerDegrees(Rotate.FromEulerDegrees(new Vector3(x, y, z)));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void SpinsOneHundredDegreesPerSecondAboutTheVerticalAxis()
    {
        var spinner = new SceneObject("spinner");
        spinner.Transform.Rotation = Rotate.FromEulerDegrees(new Vector3(20f, 10f, 0f));
        var rotate = spinner.AddComponent<Rotate>();
        // The component has taken its starting angle from the transform before any frame has run.
        Assert.Equal(10f, rotate.angle.Y, 3);

        player.RunFrames(30);

        Assert.Equal(20f, rotate.angle.X, 3);
        // Thirty frames at 30 per second make one second, hence 10 + 100 = 110. The tolerance is
        // wide because the angle is summed frame by frame.
        Assert.Equal(10f + 100f * 30 / 30f, rotate.angle.Y, 1);
        Vector3 world = Rotate.ToEulerDegrees(spinner.Transform.Rotation);
        Assert.Equal(rotate.angle.Y, world.Y, 2);
        Assert.Equal(20f, world.X, 2);
    }
}
