/*
 * Checks the UI toolkit by what reaches the screen. Each test opens a player, builds a small scene
 * under a canvas and lets Shoot run it, save a PNG and decode that file; the pixels are then
 * compared once the window is closed. Sizes and offsets are in canvas units, which equal pixels
 * here, and offsets count from the screen centre (640, 360) with y up, whereas At and Extent take
 * y down from the top. The player's own folders are temporary, but the pictures outlive the run.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Shell.Tests.Ui;

/// <summary>
/// The UI toolkit drawn in a real window at 1280×720 (canvas scale 1), each picture saved under "screenshots"
/// beside the test assembly and checked by its pixels.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowUiToolkitTests : IDisposable
{
    /// <summary>
    /// Backdrop and Green lie 140 apart in the green channel, far beyond AssertNear's tolerance of
    /// 6, so a sample cannot pass for both. Backdrop's red of 20 also stays well below the 160 that
    /// Extent counts as text.
    /// </summary>
    private static readonly Color Backdrop = new(20 / 255f, 30 / 255f, 60 / 255f);
    private static readonly Color Green = new(40 / 255f, 170 / 255f, 90 / 255f);
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own player
    /// folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-ui-toolkit-tests", Guid.NewGuid().ToString("N"));

    public WindowUiToolkitTests() => Directory.CreateDirectory(Folder);

    /// <summary>Where the pictures stay after the run.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a root that was never created, as
        // when a test fails before the player opens, does not turn into a second failure here.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_panel_slides_in_from_the_left_over_ten_animation_frames()
    {
        Texture2D[] shots = new Texture2D[3];
        using (WindowPlayer player = Open())
        {
            SceneObject canvas = Canvas();
            RectTransform panel = Child("Panel", canvas.Transform, new Vector2(400, 300));
            panel.SceneObject.AddComponent<Image>().Color = Green;
            var animation = canvas.AddComponent<KZAnimation>();
            animation.AnimationName = "SlideIn";
            animation.AnimItemList.Add(new KZAnimItem
            {
                target = panel.SceneObject,
                Name = "Panel",
                ItemDataList = [new KZAnimItemData { AnimType = KZAnimType.Position, BeginFrame = 0, EndFrame = 10, AnimEaseMethod = KZAnimEaseMethod.Linear, BeginV = new Vector2(-900, 0), EndV = Vector2.Zero }],
            });
            // The item list is filled before InitItem, and InitItem runs before the first
            // ShowOnlyFrame.
            animation.InitItem();
            for (int i = 0; i < shots.Length; i++)
            {
                // Frames 0, 5 and 10 of a linear move from -900 to 0 put the panel's centre at
                // offsets -900, -450 and 0.
                animation.ShowOnlyFrame(i * 5);
                shots[i] = Shoot(player, $"tween-slide-{i}.png");
            }
        }

        // Frame 0: wholly left of the screen; frame 5: halfway, centred at x = 640 - 450; frame 10: centred.
        AssertNear(Backdrop, At(shots[0], 640, 360));
        // The panel is 400 wide and centred at 640 - 900 = -260, so its right edge is at -60 and
        // even the screen's left border shows backdrop.
        AssertNear(Backdrop, At(shots[0], 20, 360));
        AssertNear(Green, At(shots[1], 190, 360));
        // Halfway, the panel spans x = -10..390; this sample is 10 pixels past its right edge,
        // which catches a panel that moved too far.
        AssertNear(Backdrop, At(shots[1], 400, 360));
        AssertNear(Green, At(shots[2], 640, 360));
        AssertNear(Backdrop, At(shots[2], 430, 360));
    }

    [WindowFact]
    public void Letter_spacing_widens_a_line_away_from_its_aligned_edge()
    {
        Texture2D shot;
        using (WindowPlayer player = Open())
        {
            SceneObject canvas = Canvas();
            for (int row = 0; row < 4; row++)
            {
                // Offsets 225, 75, -75 and -225 give the four rows; each box is 800 wide and so
                // spans x = 240..1040.
                RectTransform rect = Child("Line" + row, canvas.Transform, new Vector2(800, 100), new Vector2(0, 225 - row * 150));
                Label label = rect.SceneObject.AddComponent<Label>();
                label.Text = "HHHH";
                label.FontSize = 60;
                // Rows 0 and 1 align left, rows 2 and 3 right; the odd row of each pair carries
                // the spacing, so each spaced line has a plain twin to be measured against.
                label.Alignment = row < 2 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
                if (row % 2 == 1)
                {
                    rect.SceneObject.AddComponent<UITextSpacing>().TextSpacing = 20;
                }
            }

            shot = Shoot(player, "text-spacing.png");
        }

        // Rows at y = 135, 285, 435, 585; four characters, so the last one moves three steps of 20.
        (int plainLeft, int plainRight) = Extent(shot, 85);
        (int spacedLeft, int spacedRight) = Extent(shot, 235);
        // The 30 pixels of slack leave room for the blank margin beside the first glyph; the exact
        // comparisons below are between twin rows and need no slack.
        Assert.InRange(plainLeft, 240, 270);
        Assert.Equal(plainLeft, spacedLeft);
        Assert.Equal(plainRight + 60, spacedRight);

        (plainLeft, plainRight) = Extent(shot, 385);
        (spacedLeft, spacedRight) = Extent(shot, 535);
        Assert.InRange(plainRight, 1010, 1040);
        Assert.Equal(plainRight, spacedRight);
        Assert.Equal(plainLeft - 60, spacedLeft);
    }

    [WindowFact]
    public void A_gradient_runs_from_its_top_colour_to_its_bottom_colour()
    {
        Texture2D shot;
        using (WindowPlayer player = Open())
        {
            SceneObject canvas = Canvas();
            RectTransform panel = Child("Panel", canvas.Transform, new Vector2(400, 300));
            panel.SceneObject.AddComponent<Image>();
            Gradient gradient = panel.SceneObject.AddComponent<Gradient>();
            gradient.topColor = new Color32(255, 0, 0, 255);
            gradient.bottomColor = new Color32(0, 0, 255, 255);
            shot = Shoot(player, "gradient.png");
        }

        // The panel covers y = 210..510.
        Color32 top = At(shot, 640, 212);
        Color32 middle = At(shot, 640, 360);
        Color32 bottom = At(shot, 640, 508);
        // Two pixels inside a 300-pixel panel the blend has moved under 1%, so red should be about
        // 253 and blue about 2; the limits allow for roughly 17 pixels of drift.
        Assert.True(top.R > 240 && top.B < 15, $"top {top}");
        Assert.True(bottom.B > 240 && bottom.R < 15, $"bottom {bottom}");
        Assert.True(Math.Abs(middle.R - 128) < 12 && Math.Abs(middle.B - 128) < 12 && middle.G < 8, $"middle {middle}");
        AssertNear(Backdrop, At(shot, 640, 200));
    }

    [WindowFact]
    public void A_soft_mask_cuts_outside_its_rectangle_and_fades_over_its_soft_width_inside()
    {
        Texture2D shot;
        using (WindowPlayer player = Open())
        {
            SceneObject canvas = Canvas();
            RectTransform mask = Child("Mask", canvas.Transform, new Vector2(400, 200));
            mask.SceneObject.AddComponent<RectMask>();
            UIAlphaGradient fade = mask.SceneObject.AddComponent<UIAlphaGradient>();
            fade.mat = new Material(UIAlphaGradientTests.ContentShader());
            // Only the x axis gets a soft width, so the left and right edges fade while the top
            // and bottom cut hard.
            fade.ClipSoftX = 100;
            fade.ClipSoftY = 0;
            Child("Content", mask, new Vector2(800, 400)).SceneObject.AddComponent<Image>();
            shot = Shoot(player, "soft-mask.png");
        }

        // The mask covers x = 440..840, y = 260..460; the content would cover 240..1040 × 160..560.
        AssertNear(Backdrop, At(shot, 420, 360));
        // Both outside samples lie within the larger content, so backdrop there proves clipping
        // and not merely an empty spot.
        AssertNear(Backdrop, At(shot, 640, 250));
        AssertNear(Color.White, At(shot, 640, 360));
        // Three pixels below the top edge the content is already fully white, because the soft
        // height is 0.
        AssertNear(Color.White, At(shot, 640, 263));
        // Opacity is the distance to the nearer side divided by 100: x = 490 is 50 from the left
        // edge at 440, giving 0.5, and x = 820 is 20 from the right edge at 840, giving 0.2.
        AssertNear(Color.Lerp(Backdrop, Color.White, 0.5f), At(shot, 490, 360));
        AssertNear(Color.Lerp(Backdrop, Color.White, 0.2f), At(shot, 820, 360));
    }

    private WindowPlayer Open() => new(new PlayerOptions
    {
        StreamingAssetsFolder = Path.Combine(root, "package"),
        PersistentDataFolder = Path.Combine(root, "data"),
    });

    /// <summary>Runs two frames, saving the last, and reads the picture back.</summary>
    private static Texture2D Shoot(WindowPlayer player, string name)
    {
        string path = Path.Combine(Folder, name);
        // The folder is shared by the tests, so each picture needs a name of its own.
        player.Run(maxFrames: 2, screenshotPath: path);
        return Png.Decode(File.ReadAllBytes(path), name);
    }

    /// <summary>A canvas with the dark backdrop behind everything.</summary>
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Added before any other child, so what a test adds later is drawn over it; the zero size
        // gives way to Stretch.
        RectTransform backdrop = Child("Backdrop", canvas.Transform, Vector2.Zero);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;
        return canvas;
    }

    /// <summary>
    /// The default position leaves the child centred on its parent.
    /// </summary>
    private static RectTransform Child(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>The pixel at a screen point (x right, y down from the top-left corner).</summary>
    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>
    /// Compares red, green and blue but not alpha. Byte subtraction is done in int, so a negative
    /// difference does not wrap before Abs.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual)
    {
        var e = (Color32)expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 6 && Math.Abs(e.G - actual.G) <= 6 && Math.Abs(e.B - actual.B) <= 6, $"expected {e}, found {actual}");
    }

    /// <summary>The leftmost and rightmost bright pixels in the 100-pixel band from <paramref name="top"/>.</summary>
    private static (int Left, int Right) Extent(Texture2D picture, int top)
    {
        // If no pixel is bright, these start values are returned as they are, and the InRange
        // checks on the plain rows fail.
        int left = int.MaxValue, right = int.MinValue;
        for (int y = top; y < top + 100; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                // Dim pixels at glyph edges are left out, by the same rule for both rows of a
                // pair.
                if (At(picture, x, y).R > 160)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }
}
