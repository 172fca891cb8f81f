/*
 * Checks KZAnimPreview, which plays or freezes the animations of a scene for viewing. Each test
 * sets up its targets and animations first, adds the preview component last, and then steps the
 * world with Frames. The outcome is read from the preview's begin flag and the positions of the
 * targets. One test covers delayed automatic play, one the display of a chosen frame, and one the
 * refusal of duplicate names.
 */
using System.Numerics;
using KZ.Engine;
using static KZ.Shell.Tests.Ui.TweenWorld;

namespace KZ.Shell.Tests.Ui;

public sealed class KZAnimPreviewTests : IDisposable
{
    private readonly TweenWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void APreviewPlaysItsAnimationsAfterAMomentAndSkipsThoseNotMarked()
    {
        SceneObject played = Child("Played", world.Root);
        SceneObject skipped = Child("Skipped", world.Root);
        world.Animation("One", played, Move(0, 3, new Vector2(1, 1), new Vector2(9, 9)));
        // Without this flag the second animation would move its target to (9, 9) like the first,
        // as the two segments are equal.
        world.Animation("Two", skipped, Move(0, 3, new Vector2(1, 1), new Vector2(9, 9))).PreviewAutoPlay = false;
        var preview = world.Root.AddComponent<KZAnimPreview>();

        world.Frames(5);
        Assert.False(preview.begin);
        Assert.Equal(Vector2.Zero, PositionOf(played));
        // With the five frames before, these leave room for both the starting delay and the three
        // frames of the animation.
        world.Frames(20);

        Assert.True(preview.begin);
        Assert.Equal(new Vector2(9, 9), PositionOf(played));
        Assert.Equal(Vector2.Zero, PositionOf(skipped));
    }

    [Fact]
    public void ShowingOneFrameFollowsTheChosenFrame()
    {
        SceneObject target = Child("Panel", world.Root);
        world.Animation("One", target, Move(0, 10, Vector2.Zero, new Vector2(100, 0)));
        var preview = world.Root.AddComponent<KZAnimPreview>();
        preview.ShowOnlyFrame = true;
        preview.ShowFrame = 2f;

        // Frame 2 of 10 over a distance of 100 is 20. After ten world frames the target is still
        // there, so the preview holds the frame and does not play on.
        world.Frames(10);
        Assert.Equal(new Vector2(20, 0), PositionOf(target));
        preview.ShowFrame = 7f;
        // One world frame is enough for a new choice to take effect: frame 7 gives 70.
        world.Frames(1);

        Assert.Equal(new Vector2(70, 0), PositionOf(target));
        Assert.Equal(7f, preview.lastShowFrame);
    }

    [Fact]
    public void TwoAnimationsWithOneNameStopThePreview()
    {
        SceneObject target = Child("Panel", world.Root);
        world.Animation("Same", target, Move(0, 3, Vector2.Zero, Vector2.One));
        // The targets differ, so the shared name alone has to stop the preview.
        world.Animation("Same", Child("Other", world.Root), Move(0, 3, Vector2.Zero, Vector2.One));
        var preview = world.Root.AddComponent<KZAnimPreview>();

        world.Frames(20);

        Assert.False(preview.begin);
        Assert.Equal(Vector2.Zero, PositionOf(target));
        // Single allows one message in twenty frames, so the fault must not be logged again on
        // each frame.
        Assert.Contains("当前有动画名称重复！请保证动画命名唯一！！！", Assert.Single(world.Messages), StringComparison.Ordinal);
    }
}
