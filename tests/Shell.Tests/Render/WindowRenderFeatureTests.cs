/*
 * Draws the glow and the centre blur in a real window and compares screenshots pixel by pixel.
 * Shot runs a few frames, has the player write a PNG and decodes it; the helpers then compare two
 * such pictures inside a rectangle counted from the top left. Each test takes a reference picture
 * before it installs a pipeline, then changes the same scene between shots, so the order of the
 * steps decides what each picture shows. Scene positions and screen rectangles are written down
 * separately and must be changed together.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Rendering.Pipeline;
using Plugin.Effect;

namespace KZ.Shell.Tests.Render;

/// <summary>
/// The glow and the centre blur in the window: each picture is saved under the test output's screenshots/
/// and checked by its pixels against the plain frame of the same scene.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowRenderFeatureTests : IDisposable
{
    private const int Size = 80;

    // Screen rectangles (x, y from the top left) of the two glowing sprites and the one in the centre.
    private static readonly (int X, int Y) Hero = (640 - 300 - Size / 2, 360 - 150 - Size / 2);
    /// <summary>
    /// Screen y runs down while world y runs up, so the sprite at world (300, -150) has its centre
    /// at (940, 510) and its top left corner at (900, 470).
    /// </summary>
    private static readonly (int X, int Y) Mage = (640 + 300 - Size / 2, 360 + 150 - Size / 2);
    private static readonly (int X, int Y) Middle = (640 - Size / 2, 360 - Size / 2);

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-render-window", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept after the run so the pictures can be looked at; Dispose deletes only root.
    /// </summary>
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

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

    [RenderWindowFact]
    public void OutlineHaloBloomAndCentreBlurShowWhereTheyShouldAndNothingEnabledIsThePlainFrame()
    {
        var errors = new List<string>();
        // The block closes the window before Dispose deletes the files. No screen size is given,
        // so the fixed coordinates rely on the player's default being 1280 x 720.
        using (var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        }))
        {
            EngineLog.MessageLogged += (kind, message) =>
            {
                if (kind == LogKind.Error)
                {
                    errors.Add(message);
                }
            };
            Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
            // The tags pick the effects a sprite takes part in; the three glowing variants share
            // InitRender, and plain has the untagged base alone.
            Material outline = RenderWorld.GlowSprite("InitRender", "OutlineRender");
            Material halo = RenderWorld.GlowSprite("InitRender", "HaloRender");
            Material both = RenderWorld.GlowSprite("InitRender", "HaloRender", "OutlineRender");
            Material plain = RenderWorld.GlowSprite();
            SpriteRenderer hero = Sprite("Hero", new Vector3(-300f, 150f, 0f), Solid(new Color32(200, 60, 60, 255)), both);
            SpriteRenderer mage = Sprite("Mage", new Vector3(300f, -150f, 0f), Solid(new Color32(60, 200, 90, 255)), both);
            // A checker has edges throughout, so a blur that reached the centre would change
            // pixels; a solid square could hide it.
            Sprite("Middle", Vector3.Zero, Checker(Size, 8), null);
            // Corners 0 to 3 are top left, top right, bottom left and bottom right. With 160-pixel
            // sprites, 640 - 560 - 80 = 0 and 360 - 280 - 80 = 0, so each one fills its screen
            // corner exactly.
            for (int corner = 0; corner < 4; corner++)
            {
                Sprite("Corner" + corner, new Vector3(corner % 2 == 0 ? -560f : 560f, corner < 2 ? 280f : -280f, 0f), Checker(160, 4), null);
            }

            Texture2D reference = Shot(player, Path.Combine(root, "reference.png"));

            BloomOutLineRender glow = RenderWorld.Glow(openBloom: false);
            CenterToAroundBlur blur = RenderWorld.CentreBlur(RenderWorld.BlurMaterial());
            GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Window pipeline", [glow, blur]);
            // Both features are installed but idle: there is no glow manager yet and the blur is
            // switched off.
            Texture2D plainFrame = Shot(player, Path.Combine(shots, "plain.png"));

            BloomOutLineManager manager = new SceneObject("Glow").AddComponent<BloomOutLineManager>();
            // One sprite glows at a time, so the other shows whether the effect spills onto it.
            hero.SharedMaterial = outline;
            mage.SharedMaterial = plain;
            Texture2D outlined = Shot(player, Path.Combine(shots, "outline.png"));

            hero.SharedMaterial = plain;
            mage.SharedMaterial = halo;
            Texture2D haloed = Shot(player, Path.Combine(shots, "halo.png"));

            hero.SharedMaterial = both;
            mage.SharedMaterial = both;
            Texture2D unbloomed = Shot(player, Path.Combine(root, "both.png"));
            // Bloom is switched on in the pass that already exists, so the two shots differ in
            // nothing else.
            glow.dwBloomPass!.openBloom = true;
            Texture2D bloomed = Shot(player, Path.Combine(shots, "bloom.png"));

            // With the manager off the glow is gone, so a change from the plain frame comes from
            // the blur.
            manager.Enabled = false;
            CenterToAroundBlur.CenterToAroundBlurOpened = true;
            CenterToAroundBlur.CenterToAroundBlurLastBattle = true;
            Texture2D centreBlurred = Shot(player, Path.Combine(shots, "centre-blur.png"));

            Assert.Empty(errors);
            Assert.Equal(reference.Pixels.ToArray(), plainFrame.Pixels.ToArray());

            // Tagged passes never reach the picture by themselves: the plain frame shows the sprites' base pass only.
            Assert.Equal(new Color32(200, 60, 60, 255), At(plainFrame, Hero.X + Size / 2, Hero.Y + Size / 2));
            Assert.Equal(new Color32(60, 200, 90, 255), At(plainFrame, Mage.X + Size / 2, Mage.Y + Size / 2));
            // The sprite's outer three pixels are left out; the inside must match exactly. For the
            // sprite without the effect, Inset(Mage, -12) widens the area to 104 x 104 from (888,
            // 458), so its surroundings must match too.
            AssertSame(plainFrame, outlined, Inset(Hero, 3));
            AssertRing(plainFrame, outlined, Hero, minimumChanged: 0.9);
            AssertSame(plainFrame, outlined, Inset(Mage, -12));

            AssertSame(plainFrame, haloed, Inset(Mage, 3));
            AssertRing(plainFrame, haloed, Mage, minimumChanged: 0.9);
            AssertSame(plainFrame, haloed, Inset(Hero, -12));

            AssertSame(plainFrame, bloomed, Inset(Hero, 3));
            AssertSame(plainFrame, bloomed, Inset(Mage, 3));
            // Compared with the unbloomed shot, because against the plain one the outline and halo
            // would already count as changes.
            Assert.True(Differences(unbloomed, bloomed, Inset(Hero, -20)) > 0, "the bloom adds light around the glow");

            (int X, int Y, int W, int H) centre = (Middle.X, Middle.Y, Size, Size);
            AssertSame(plainFrame, centreBlurred, centre);
            // More than a quarter of the patch, 6400 of 25600 pixels, must differ; two opposite
            // corners are checked.
            Assert.True(Differences(plainFrame, centreBlurred, (0, 0, 160, 160)) > 160 * 160 / 4, "the corners are blurred");
            Assert.True(Differences(plainFrame, centreBlurred, (1280 - 160, 720 - 160, 160, 160)) > 160 * 160 / 4, "the corners are blurred");
        }
    }

    [RenderWindowFact]
    public void AGlowWhoseCompositeDoesNotCompileIsReportedOnceAndTheFrameIsDrawnWithoutIt()
    {
        var errors = new List<string>();
        using var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        EngineLog.MessageLogged += (kind, message) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(message);
            }
        };
        new SceneObject("Main Camera").AddComponent<Camera>();
        Sprite("Hero", new Vector3(-300f, 150f, 0f), Solid(new Color32(200, 60, 60, 255)), RenderWorld.GlowSprite("InitRender", "OutlineRender"));
        Texture2D reference = Shot(player, Path.Combine(root, "reference.png"));

        ShaderSource halo = RenderWorld.ContentShader("HaloBloom.glsl");
        var broken = new ShaderPass("Composite", null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undeclared; }\n");
        // The index initialiser overwrites the seventh pass of the copied list and keeps the pass
        // count, so the fault is the failed compilation and not a missing pass.
        var passes = new List<ShaderPass>(halo.Passes) { [6] = broken };
        BloomOutLineRender glow = RenderWorld.Glow();
        glow.haloMat = new Material(ShaderSource.Create("Effects/BrokenComposite", passes, halo.Properties)) { Name = "Broken halo" };
        GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Window pipeline", [glow]);
        new SceneObject("Glow").AddComponent<BloomOutLineManager>();
        Texture2D frame = Shot(player, Path.Combine(root, "broken.png"));

        // Other errors may be in the list, but just one may say the feature is switched off,
        // though Shot runs several frames.
        string off = Assert.Single(errors, e => e.Contains("switched off", StringComparison.Ordinal));
        Assert.Contains("'Broken halo'", off, StringComparison.Ordinal);
        Assert.Contains("'Effects/BrokenComposite'", off, StringComparison.Ordinal);
        Assert.False(glow.IsActive);
        Assert.Equal(reference.Pixels.ToArray(), frame.Pixels.ToArray());
    }

    /// <summary>
    /// Runs up to three more frames of the same player, so scene state carries over from the
    /// previous shot, and returns what was written to disk.
    /// </summary>
    private static Texture2D Shot(WindowPlayer player, string path)
    {
        player.Run(maxFrames: 3, screenshotPath: path);
        return Png.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    private static SpriteRenderer Sprite(string name, Vector3 position, Texture2D texture, Material? material)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = KZ.Engine.Content.Sprite.FromTexture(texture);
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(Size, Size) { Name = "solid" };
        var pixels = new Color32[Size * Size];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Texture2D Checker(int size, int cell)
    {
        var texture = new Texture2D(size, size) { Name = "checker" };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Whole-number division gives the cell indices, and an even sum is light. With
                // cell 8, (7, 0) gives 0 and is light, (8, 0) gives 1 and is dark, (8, 8) gives 2
                // and is light again.
                bool light = (x / cell + y / cell) % 2 == 0;
                pixels[y * size + x] = light ? new Color32(230, 230, 230, 255) : new Color32(30, 30, 120, 255);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A sprite's rectangle grown (negative) or shrunk (positive) by <paramref name="by"/> pixels.</summary>
    private static (int X, int Y, int W, int H) Inset((int X, int Y) corner, int by) => (corner.X + by, corner.Y + by, Size - 2 * by, Size - 2 * by);

    /// <summary>Screenshots are stored bottom row first; (x, y) count from the top left.</summary>
    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>
    /// Allows no tolerance, unlike Differs, and stops at the first pixel that is off.
    /// </summary>
    private static void AssertSame(Texture2D expected, Texture2D actual, (int X, int Y, int W, int H) area)
    {
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++)
            {
                if (!Equals(At(expected, x, y), At(actual, x, y)))
                {
                    Assert.Fail($"pixel ({x}, {y}) is {At(actual, x, y)}, the plain frame has {At(expected, x, y)}");
                }
            }
        }
    }

    /// <summary>
    /// The channel differences are added up and alpha is ignored: 4 + 4 + 4 = 12 still counts as
    /// the same, 13 doesn't.
    /// </summary>
    private static bool Differs(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 12;

    private static int Differences(Texture2D a, Texture2D b, (int X, int Y, int W, int H) area)
    {
        int count = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++)
            {
                if (Differs(At(a, x, y), At(b, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The band two to four pixels outside the sprite differs from the plain frame nearly all round, and nothing does 40 pixels away.</summary>
    private static void AssertRing(Texture2D plain, Texture2D effect, (int X, int Y) corner, double minimumChanged)
    {
        int changed = 0;
        int total = 0;
        // The sprite's last column is X + Size - 1, so adding d there mirrors X - d on the other
        // side. Three distances, 80 positions and four sides give 960 points, of which a minimum
        // of 0.9 asks for 864.
        for (int d = 2; d <= 4; d++)
        {
            for (int i = 0; i < Size; i++)
            {
                (int, int)[] points = [(corner.X + i, corner.Y - d), (corner.X + i, corner.Y + Size - 1 + d), (corner.X - d, corner.Y + i), (corner.X + Size - 1 + d, corner.Y + i)];
                foreach ((int x, int y) in points)
                {
                    total++;
                    if (Differs(At(plain, x, y), At(effect, x, y)))
                    {
                        changed++;
                    }
                }
            }
        }

        Assert.True(changed >= total * minimumChanged, $"{changed} of {total} pixels around the sprite changed");
        // One 20 x 20 patch up and to the left is tested; for Hero it covers (260, 130) to (279,
        // 149), so the effect must have died out by there.
        Assert.Equal(0, Differences(plain, effect, (corner.X - 40, corner.Y - 40, 20, 20)));
    }
}
