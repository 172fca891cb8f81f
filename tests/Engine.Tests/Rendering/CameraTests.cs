/*
 * Checks what cameras draw and how they map between world and screen. Tests place cameras and
 * sprites, run a frame through RenderingFixture and read the drawn names or the recorder's calls
 * and meshes. The expected numbers rest on a 1280x720 screen, a default orthographic size of 360,
 * which gives one pixel per unit, and sprites 10 units square.
 */
using System.Numerics;
using KZ.Engine.Rendering;

namespace KZ.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask_and_what_its_view_overlaps()
    {
        Camera camera = RenderingFixture.Camera("Main");
        camera.CullingMask = (1 << 3) | (1 << 5);
        fixture.Sprite("default-layer", layer: 0);
        fixture.Sprite("layer-3", new Vector3(20, 0, 0), layer: 3);
        fixture.Sprite("layer-5", new Vector3(-20, 0, 0), layer: 5);
        fixture.Sprite("layer-5-off-view", new Vector3(700, 0, 0), layer: 5);
        // The view ends at x = 640. This sprite starts at 639 and is drawn; the one at 700 starts
        // at 695 and is not.
        fixture.Sprite("layer-5-edge", new Vector3(644, 0, 0), layer: 5);

        Assert.Equal(["layer-3", "layer-5", "layer-5-edge"], fixture.Frame());
        Assert.True(camera.Shows(3) && !camera.Shows(0) && !camera.Shows(40));
    }

    [Fact]
    public void Cameras_draw_by_depth_each_in_its_viewport_and_with_its_own_mask()
    {
        Camera left = RenderingFixture.Camera("Left");
        left.Viewport = new Rect(0f, 0f, 0.5f, 1f);
        left.Depth = 1f;
        Camera right = RenderingFixture.Camera("Right");
        right.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        right.CullingMask = 1 << 3;
        right.Clear = CameraClear.Nothing;
        fixture.Sprite("plain");
        fixture.Sprite("marked", new Vector3(30, 0, 0), layer: 3).SortingOrder = 1;

        fixture.Frame();

        // Right has the lower depth and draws first, without a fill because it clears nothing.
        // Viewports count from the bottom and pixels from the top, so its upper quarter begins at
        // y = 0.
        Assert.Equal(
            ["clip 640,0 640x360", "mesh marked", "clip 0,0 640x720", "fill 0,0 640x720", "mesh plain", "mesh marked", "clip none"],
            fixture.Recorder.Calls);
    }

    [Fact]
    public void The_view_is_twice_the_size_high_centred_on_the_camera_and_maps_both_ways()
    {
        Camera camera = RenderingFixture.Camera("Main", new Vector3(100, 50, -10));
        camera.OrthographicSize = 180f;
        fixture.Sprite("centre", new Vector3(100, 50, 0));
        fixture.Sprite("right", new Vector3(110, 50, 0));

        fixture.Frame();

        // A size of 180 makes the view 360 units high, hence 720 / 360 = 2 pixels per unit: the
        // 10-unit sprite covers 20 pixels around (640, 360).
        Assert.Equal([new(630, 350), new(650, 350), new(650, 370), new(630, 370)], fixture.Recorder.Meshes[0].Corners);
        Assert.Equal(new Vector2(650, 350), fixture.Recorder.Meshes[1].Corners[0]);
        // The width follows the screen's shape: 360 * 1280 / 720 = 640. The rectangle starts at
        // (100 - 320, 50 - 180).
        Assert.Equal(new Rect(-220, -130, 640, 360), camera.ViewRect(1280, 720));
        // The screen's y runs down and the world's up, so the top left corner is at y = 50 + 180 =
        // 230.
        Assert.Equal(new Vector2(-220, 230), camera.ScreenToWorldPoint(Vector2.Zero, 1280, 720));
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreenPoint(new Vector3(100, 50, 3), 1280, 720));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_size_that_is_not_a_positive_number_is_refused(float size)
    {
        Camera camera = RenderingFixture.Camera("Main");
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = size);
        // A refused value leaves the size as it was.
        Assert.Equal(360f, camera.OrthographicSize);
    }
}
