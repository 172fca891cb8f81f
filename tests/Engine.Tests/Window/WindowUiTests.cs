/*
 * Renders small UI scenes in a real window, saves a screenshot and checks its pixels. Each test
 * builds its scene while the player is alive, runs a few frames and decodes the PNG after the
 * player is disposed. Flat areas are compared at single points with AssertNear; text, whose edges
 * blend into what lies behind, is judged by how many pixels come close to its colour (Count) or
 * how far they spread (Extent). The coordinates in the checks are worked out by hand from the
 * sizes and positions in the scene, so the two must be changed together.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Window;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so these windows are not open at the
/// same time as those of WindowClickTests.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowUiTests : IDisposable
{
    private static readonly Color Backdrop = new(20 / 255f, 30 / 255f, 60 / 255f);
    private static readonly Color ButtonGreen = new(40 / 255f, 170 / 255f, 90 / 255f);
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-window-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each test instance has its own folder under the temp path. DirectoryNotFoundException is an
    /// IOException, so a test that never wrote anything passes through here quietly.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_canvas_draws_a_chinese_label_a_button_and_a_half_transparent_panel()
    {
        string shot = Path.Combine(root, "ui.png");
        using (var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        }))
        {
            BuildScene();
            player.Run(maxFrames: 5, screenshotPath: shot);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "ui.png");
        // Every coordinate below assumes this size, so it is checked first.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The backdrop shows where nothing else is drawn.
        AssertNear(Backdrop, At(picture, 20, 700));

        // The panel (white at half alpha) is blended over the backdrop, and the button is drawn on top of it.
        AssertNear(Color.Lerp(Backdrop, Color.White, 0.5f), At(picture, 700, 100));
        // This is the button's exact centre, where the caption is centred too; green is found
        // because the point falls between the caption's two glyphs.
        AssertNear(ButtonGreen, At(picture, 1010, 515));

        // The label's glyphs are there, in white, inside its rectangle and nowhere outside it.
        Assert.InRange(Count(picture, 340, 250, 600, 100, Color.White), 2000, 30000);
        // This strip starts 10 px below the label's rectangle (y 250..350) and still lies on the
        // panel, whose blended colour is too dark to count as white.
        Assert.Equal(0, Count(picture, 340, 360, 600, 80, Color.White));

        // The red of the colour tag is drawn, and the tag itself is not: the red run is as wide as "未连接WIFI".
        (int redLeft, int redRight) = Extent(picture, 100, 560, 1080, 50, new Color(1f, 0x42 / 255f, 0x42 / 255f));
        (int lineLeft, int lineRight) = Extent(picture, 100, 560, 1080, 50, new Color(0.1f, 0.1f, 0.1f));
        // Three ideographs at about 32 px make 96, and WIFI adds the rest. A tag drawn as text
        // would widen the whole line beyond its own range below.
        Assert.InRange(redRight - redLeft, 130, 200);
        Assert.True(lineLeft < redLeft && redRight < lineRight);
        // The dark text is ten full-width characters, about 320 px, on both sides of the red run,
        // so its extent spans the whole line.
        Assert.InRange(lineRight - lineLeft, 380, 520);

        // The button's caption is drawn over the button.
        Assert.InRange(Count(picture, 930, 490, 160, 50, Color.White), 150, 4000);
    }

    [WindowFact]
    public void A_material_with_its_own_shader_draws_through_that_shader()
    {
        string shot = Path.Combine(root, "shader.png");
        using (var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        }))
        {
            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            // Swaps red and blue and takes green from the uniform: the red image (1, 0, 0) comes
            // out as (0, 0.5, 1). An ignored shader or an unset uniform would each give another
            // colour.
            ShaderSource shader = ShaderSource.Parse("Test/Swizzle", """
                #shader fragment
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform float _Green;
                out vec4 finalColor;
                void main() { finalColor = vec4(fragColor.b, _Green, fragColor.r, 1.0); }
                """);
            var material = new Material(shader);
            material.SetFloat("_Green", 0.5f);
            RectTransform left = Child("Left", canvasObject.Transform, new Vector2(200, 200), new Vector2(-200, 0));
            Image swizzled = left.SceneObject.AddComponent<Image>();
            swizzled.Color = new Color(1f, 0f, 0f);
            swizzled.Material = material;
            RectTransform right = Child("Right", canvasObject.Transform, new Vector2(200, 200), new Vector2(200, 0));
            // The same red without the material, drawn after the swizzled image, shows that the
            // custom shader does not carry over to the next graphic.
            right.SceneObject.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
            player.Run(maxFrames: 3, screenshotPath: shot);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "shader.png");
        AssertNear(new Color(0f, 0.5f, 1f), At(picture, 440, 360));
        AssertNear(new Color(1f, 0f, 0f), At(picture, 840, 360));
    }

    /// <summary>
    /// Siblings are drawn in the order they are created here, so the backdrop must come first and
    /// the panel before the texts and the button.
    /// </summary>
    private static void BuildScene()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        RectTransform backdrop = Child("Backdrop", canvasObject.Transform, Vector2.Zero);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;

        RectTransform panel = Child("Panel", canvasObject.Transform, new Vector2(1000, 560));
        panel.SceneObject.AddComponent<Image>().Color = Color.White;
        // The texts and the button are siblings of the panel, not children, so this alpha leaves
        // them opaque. White at half over (20, 30, 60) gives about (138, 143, 158).
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        RectTransform title = Child("Title", canvasObject.Transform, new Vector2(600, 100), new Vector2(0, 60));
        Label label = title.SceneObject.AddComponent<Label>();
        label.Text = "服务器维护中";
        label.FontSize = 72;
        label.Alignment = TextAnchor.MiddleCenter;

        RectTransform tip = Child("Tip", canvasObject.Transform, new Vector2(1000, 50), new Vector2(0, -225));
        Label tipLabel = tip.SceneObject.AddComponent<Label>();
        tipLabel.Text = "当前<color=#ff4242>未连接WIFI</color>，是否开始更新？";
        tipLabel.FontSize = 32;
        tipLabel.Color = new Color(0.1f, 0.1f, 0.1f);
        tipLabel.Alignment = TextAnchor.MiddleCenter;

        RectTransform button = Child("Btn_Confirm", canvasObject.Transform, new Vector2(200, 70), new Vector2(370, -155));
        button.SceneObject.AddComponent<Image>().Color = ButtonGreen;
        button.SceneObject.AddComponent<Button>();
        RectTransform caption = Child("Tex_Confirm", button, new Vector2(200, 70));
        Label captionLabel = caption.SceneObject.AddComponent<Label>();
        captionLabel.Text = "确定";
        captionLabel.FontSize = 36;
        captionLabel.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// The position is the offset of the child's centre from the parent's centre, with y up: Tip at
    /// (0, -225) has its centre at screen y 360 + 225 = 585 and fills 560..610.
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
    /// Allows 4 steps per channel for rounding in conversion and blending; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual)
    {
        var e = (Color32)expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 4 && Math.Abs(e.G - actual.G) <= 4 && Math.Abs(e.B - actual.B) <= 4, $"expected {e}, found {actual}");
    }

    /// <summary>
    /// Wide enough to take in softened glyph edges, yet narrow enough to tell the tip's dark text
    /// (blue about 26) from the backdrop (blue 60), which the searched strip also covers beyond the
    /// panel's sides.
    /// </summary>
    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    private static int Count(Texture2D picture, int x, int y, int w, int h, Color color)
    {
        var target = (Color32)color;
        int count = 0;
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                count += Close(At(picture, px, py), target) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Gives the leftmost and rightmost matching columns, both inclusive. With no match it returns
    /// int.MaxValue and int.MinValue, whose unchecked difference wraps to 1 and so fails the width
    /// ranges.
    /// </summary>
    private static (int Left, int Right) Extent(Texture2D picture, int x, int y, int w, int h, Color color)
    {
        var target = (Color32)color;
        int left = int.MaxValue, right = int.MinValue;
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                if (Close(At(picture, px, py), target))
                {
                    left = Math.Min(left, px);
                    right = Math.Max(right, px);
                }
            }
        }

        return (left, right);
    }
}
