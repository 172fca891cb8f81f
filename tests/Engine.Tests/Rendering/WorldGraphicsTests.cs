using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Window;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Rendering;

/// <summary>
/// The world drawn in the window through cameras; the pictures stay in "screenshots" beside the test assembly
/// for people to look at.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WorldGraphicsTests : IDisposable
{
    private static readonly Color Sky = new(20 / 255f, 40 / 255f, 80 / 255f);
    private static readonly Color Night = new(10 / 255f, 10 / 255f, 10 / 255f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-world-graphics", Guid.NewGuid().ToString("N"));

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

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
    public void Sprites_overlap_by_layer_order_and_distance_under_the_canvas()
    {
        string shot = Path.Combine(Shots, "sprites-sorted.png");
        using (WindowPlayer player = Open())
        {
            SortingLayers.Current.Load("SortingLayers", """{"layers": [{"name": "Back", "id": 1}, {"name": "Default", "id": 0}]}""");
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = Sky;

            // The squares overlap in a row; in each overlap the one drawn later shows. Red's high order does
            // not lift it out of the layer behind; green and blue tie on order, and the nearer blue wins.
            SpriteRenderer red = Square("red", Red, new Vector3(-75, 0, 0));
            red.SortingOrder = 100;
            red.SortingLayerName = "Back";
            Square("green-far", Green, new Vector3(0, 0, 50)).SortingOrder = 3;
            Square("blue-near", Blue, new Vector3(75, 0, -50)).SortingOrder = 3;
            SpriteRenderer tinted = Square("tinted", Color.White, new Vector3(0, -250, 0));
            tinted.Material.Color = Yellow;

            // A canvas panel covers part of the red square.
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel").AddComponent<RectTransform>();
            panel.SetParent(canvas.Transform);
            panel.SizeDelta = new Vector2(40, 40);
            panel.AnchoredPosition = new Vector2(-100, 0);
            panel.SceneObject.AddComponent<Image>().Color = Color.White;

            player.Run(maxFrames: 4, screenshotPath: shot);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "sprites-sorted.png");
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        AssertNear(Sky, At(picture, 20, 20));
        AssertNear(Red, At(picture, 640 - 60, 360));
        AssertNear(Green, At(picture, 640 - 35, 360));
        AssertNear(Green, At(picture, 640 + 10, 360));
        AssertNear(Blue, At(picture, 640 + 35, 360));
        AssertNear(Blue, At(picture, 640 + 100, 360));
        AssertNear(Sky, At(picture, 640 + 140, 360));
        AssertNear(Yellow, At(picture, 640, 360 + 250));
        AssertNear(Color.White, At(picture, 640 - 100, 360));
    }

    [WindowFact]
    public void Two_cameras_share_the_screen_each_with_its_view_and_mask()
    {
        string shot = Path.Combine(Shots, "two-cameras.png");
        int drawCalls;
        using (WindowPlayer player = Open())
        {
            Camera left = new SceneObject("Left").AddComponent<Camera>();
            left.Viewport = new Rect(0f, 0f, 0.5f, 1f);
            left.BackgroundColor = Sky;
            Camera right = new SceneObject("Right").AddComponent<Camera>();
            right.Transform.Position = new Vector3(500, 0, -10);
            right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
            right.OrthographicSize = 180f;
            right.CullingMask = 1 << 3;
            right.BackgroundColor = Night;
            // The right camera draws first, so only the left one's clip keeps its square out of the right half.
            right.Depth = -1f;

            Square("red", Red, Vector3.Zero);
            Square("green-on-the-edge", Green, new Vector3(300, 200, 0));
            Square("yellow", Yellow, new Vector3(500, 0, 0)).SceneObject.Layer = 3;
            player.Run(maxFrames: 4, screenshotPath: shot);
            drawCalls = player.LastFrameDrawCalls;
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "two-cameras.png");

        // Left: the red square, 100 pixels wide, at the centre of the left half; the yellow one is beyond its view.
        AssertNear(Red, At(picture, 320, 360));
        AssertNear(Red, At(picture, 320 + 45, 360));
        AssertNear(Sky, At(picture, 320 + 55, 360));
        AssertNear(Sky, At(picture, 630, 360));
        AssertNear(Green, At(picture, 630, 160));
        AssertNear(Night, At(picture, 650, 160));

        // Right: only layer 3, twice as large (the yellow square is 200 pixels wide), the red one culled.
        AssertNear(Yellow, At(picture, 960, 360));
        AssertNear(Yellow, At(picture, 960 + 95, 360));
        AssertNear(Night, At(picture, 960 + 105, 360));
        AssertNear(Night, At(picture, 650, 360));

        // Two clears and three squares of different textures: each a batch of its own, and no more.
        Assert.InRange(drawCalls, 5, 9);
    }

    [WindowFact]
    public void A_burst_of_seeded_particles_rises_from_its_emitter_in_one_batch()
    {
        string shot = Path.Combine(Shots, "particles.png");
        int drawCalls;
        using (WindowPlayer player = Open())
        {
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = Night;
            ParticleSystem fire = new SceneObject("Fire").AddComponent<ParticleSystem>();
            fire.Transform.Position = new Vector3(0, -200, 0);
            fire.Seed = 42;
            fire.EmissionRate = 0f;
            fire.Bursts.Add(new ParticleBurst(0f, 400));
            fire.Shape = ParticleShape.Cone;
            fire.ShapeAngle = 20f;
            fire.ShapeRadius = 40f;
            fire.StartSpeed = new MinMax(150f, 300f);
            fire.StartSize = new MinMax(8f, 16f);
            fire.StartLifetime = new MinMax(4f);
            fire.StartColor = Red;
            fire.StartColorMax = Yellow;
            fire.Gravity = new Vector2(0f, -100f);
            player.Run(maxFrames: 20, screenshotPath: shot);
            drawCalls = player.LastFrameDrawCalls;
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "particles.png");

        // Warm particles fill a column above the emitter and leave the sides and the floor below it dark.
        int warm = CountWarm(picture, 440, 0, 400, 560);
        Assert.InRange(warm, 4000, 200000);
        Assert.Equal(0, CountWarm(picture, 0, 0, 300, 720) + CountWarm(picture, 980, 0, 300, 720));
        Assert.Equal(0, CountWarm(picture, 300, 580, 680, 140));
        AssertNear(Night, At(picture, 40, 40));

        // One mesh for all the particles, untextured like the clear before it, so both share one batch.
        Assert.Equal(1, drawCalls);
    }

    private WindowPlayer Open() => new(new PlayerOptions
    {
        StreamingAssetsFolder = Path.Combine(root, "package"),
        PersistentDataFolder = Path.Combine(root, "data"),
    });

    /// <summary>A 100×100 square of one colour, as a sprite cut from its own texture.</summary>
    private static SpriteRenderer Square(string name, Color color, Vector3 position)
    {
        var texture = new Texture2D(10, 10) { Name = name };
        var pixels = new Color32[100];
        Array.Fill(pixels, (Color32)color);
        texture.SetPixels32(pixels);
        texture.Apply();
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        sceneObject.Transform.LocalScale = new Vector3(10f, 10f, 1f);
        SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromTexture(texture);
        return renderer;
    }

    /// <summary>Pixels that are mostly red, orange or yellow in a rectangle (origin top left).</summary>
    private static int CountWarm(Texture2D picture, int x, int y, int w, int h)
    {
        int count = 0;
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                Color32 c = At(picture, px, py);
                count += c.R > 200 && c.B < 60 ? 1 : 0;
            }
        }

        return count;
    }

    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    private static void AssertNear(Color expected, Color32 actual)
    {
        var e = (Color32)expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 4 && Math.Abs(e.G - actual.G) <= 4 && Math.Abs(e.B - actual.B) <= 4, $"expected {e}, found {actual}");
    }
}
