/*
 * Checks where rectangles end up, given their anchors, pivots and offsets and the scale of the
 * canvas. A test sets the properties first and runs a frame, then compares sizes and positions,
 * either in the parent's local space or as screen pixels. Local positions count from the parent's
 * centre with y up, so an anchor at the parent's corner adds half the parent's size to the
 * anchored position. Changes made after a first frame show that the same rules hold when the
 * layout is worked out again.
 */
using System.Numerics;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Screen rectangle (pixels, y down) of a graphic after the next frame's layout.</summary>
    private static Rect ScreenRect(Graphic g)
    {
        // Layout has y up and the screen has y down, so the top left corner is (XMin, YMax) and
        // the bottom right one (XMax, YMin). Rounding to two decimals absorbs float error and lets
        // the tests compare exactly.
        Rect r = g.RectTransform.Rect;
        Vector2 a = Vector2.Transform(new Vector2(r.XMin, r.YMax), g.ToScreen);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.YMin), g.ToScreen);
        return Rect.FromMinMax(MathF.Round(a.X, 2), MathF.Round(a.Y, 2), MathF.Round(b.X, 2), MathF.Round(b.Y, 2));
    }

    /// <summary>
    /// The screens share the 16:9 shape of 1280 by 720, so width and height ask for the same scale,
    /// as in 1920 / 1280 = 1080 / 720 = 1.5. The canvas keeps its size in units; only the scale
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int width, int height, float scale)
    {
        UiFixture.ScreenSize(width, height);
        ui.Player.RunFrames(1);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), ui.Canvas.RectTransform.Size);
    }

    [Fact]
    public void Matching_between_width_and_height_blends_the_two_scales()
    {
        // Width asks for a scale of 2560 / 1280 = 2 and height for 720 / 720 = 1. Halfway between
        // them is expected to be the square root of 2, about 1.41, so the blend is geometric; a
        // plain average would give 1.5.
        UiFixture.ScreenSize(2560, 720);
        ui.Canvas.MatchWidthOrHeight = 0f;
        ui.Player.RunFrames(1);
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);

        ui.Canvas.MatchWidthOrHeight = 1f;
        ui.Player.RunFrames(1);
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);

        ui.Canvas.MatchWidthOrHeight = 0.5f;
        ui.Player.RunFrames(1);
        Assert.Equal(MathF.Sqrt(2f), ui.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Scale follows height here. At 2560 by 1440 each number of the first row doubles. At 1600 by
    /// 720 the scale stays 1 and the canvas grows to 1600 units wide: the panel stretches to 1580,
    /// the badge moves right with its corner, and the bar is centred at (1600 - 400) / 2 = 600.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> Screens => new()
    {
        // screen, a stretched panel with 10-unit margins, a top-right badge, a bottom-centre bar
        { 1280, 720, new Rect(10, 10, 1260, 700), new Rect(1180, 20, 80, 40), new Rect(440, 620, 400, 60) },
        { 2560, 1440, new Rect(20, 20, 2520, 1400), new Rect(2360, 40, 160, 80), new Rect(880, 1240, 800, 120) },
        { 1600, 720, new Rect(10, 10, 1580, 700), new Rect(1500, 20, 80, 40), new Rect(600, 620, 400, 60) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_and_stretching_place_rectangles_at_two_window_sizes(int width, int height, Rect panel, Rect badge, Rect bar)
    {
        ui.Canvas.MatchWidthOrHeight = 1f;
        RectTransform panelRect = UiFixture.Rect("Panel", ui.CanvasObject.Transform, Vector2.Zero);
        // With the anchors on opposite corners of the canvas, the offsets are the distances from
        // those corners, so 10 and -10 leave a margin of 10 on each side.
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = Vector2.One;
        panelRect.OffsetMin = new Vector2(10, 10);
        panelRect.OffsetMax = new Vector2(-10, -10);
        Image panelImage = UiFixture.With<Image>(panelRect);

        // A child of the panel, not of the canvas, so its margin of 10 adds to the panel's and its
        // top lies 20 units below the screen's edge.
        RectTransform badgeRect = UiFixture.Rect("Badge", panelRect, new Vector2(80, 40));
        badgeRect.AnchorMin = badgeRect.AnchorMax = Vector2.One;
        badgeRect.Pivot = Vector2.One;
        badgeRect.AnchoredPosition = new Vector2(-10, -10);
        Image badgeImage = UiFixture.With<Image>(badgeRect);

        RectTransform barRect = UiFixture.Rect("Bar", ui.CanvasObject.Transform, new Vector2(400, 60));
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.AnchoredPosition = new Vector2(0, 40);
        Image barImage = UiFixture.With<Image>(barRect);

        UiFixture.ScreenSize(width, height);
        ui.Player.RunFrames(1);

        Assert.Equal(panel, ScreenRect(panelImage));
        Assert.Equal(badge, ScreenRect(badgeImage));
        Assert.Equal(bar, ScreenRect(barImage));
    }

    [Fact]
    public void A_resized_parent_keeps_the_anchored_position()
    {
        RectTransform parent = UiFixture.Rect("Parent", ui.CanvasObject.Transform, new Vector2(200, 100));
        RectTransform child = UiFixture.Rect("Child", parent, new Vector2(20, 20));
        child.AnchorMin = child.AnchorMax = new Vector2(1f, 0f);
        child.AnchoredPosition = new Vector2(-5, 5);
        ui.Player.RunFrames(1);
        // The anchor is the parent's bottom right corner, (100, -50) from its centre, and (-5, 5)
        // from there gives (95, -45). Once the parent is 400 by 300 the corner is at (200, -150),
        // which gives (195, -145).
        Assert.Equal(new Vector3(95, -45, 0), child.LocalPosition);

        parent.SizeDelta = new Vector2(400, 300);
        ui.Player.RunFrames(1);

        Assert.Equal(new Vector2(-5, 5), child.AnchoredPosition);
        Assert.Equal(new Vector3(195, -145, 0), child.LocalPosition);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position_with_it()
    {
        RectTransform parent = UiFixture.Rect("Parent", ui.CanvasObject.Transform, new Vector2(200, 100));
        RectTransform child = UiFixture.Rect("Child", parent, new Vector2(20, 20));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        ui.Player.RunFrames(1);

        child.LocalPosition = new Vector3(-240, -156, 10);
        ui.Player.RunFrames(1);

        // The anchor is the parent's bottom left corner at (-100, -50), so the anchored position
        // is (-240 + 100, -156 + 50). The second frame must not put the old position back, and z
        // is kept.
        Assert.Equal(new Vector2(-140, -106), child.AnchoredPosition);
        Assert.Equal(new Vector3(-240, -156, 10), child.LocalPosition);
    }

    [Fact]
    public void Zero_offsets_on_stretched_anchors_fill_the_parent()
    {
        RectTransform parent = UiFixture.Rect("Parent", ui.CanvasObject.Transform, new Vector2(300, 200), new Vector2(50, 0));
        RectTransform child = UiFixture.Rect("Child", parent, new Vector2(20, 20), new Vector2(7, 7));
        // The anchors go first, since offsets are measured from them. Zero offsets then replace
        // the size of 20 and the position of 7 given at creation. The parent's own shift of 50
        // does not show in the child's local position.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        ui.Player.RunFrames(1);

        Assert.Equal(new Vector2(300, 200), child.Size);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
    }

    [Fact]
    public void A_rectangle_keeps_its_layout_when_moved_under_another_parent()
    {
        RectTransform a = UiFixture.Rect("A", ui.CanvasObject.Transform, new Vector2(100, 100));
        RectTransform b = UiFixture.Rect("B", ui.CanvasObject.Transform, new Vector2(500, 500));
        RectTransform child = UiFixture.Rect("Child", a, new Vector2(10, 10));
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.AnchoredPosition = new Vector2(-5, -5);
        ui.Player.RunFrames(1);

        child.SetParent(b);
        ui.Player.RunFrames(1);

        // The anchored position of -5 now counts from the corner of B at 250, giving 245; under A,
        // whose corner is at 50, it was 45.
        Assert.Equal(new Vector3(245, 245, 0), child.LocalPosition);
    }
}
