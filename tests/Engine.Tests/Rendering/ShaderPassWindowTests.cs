/*
 * Draws two sprites in a real window and judges the result from a saved screenshot and the logged
 * errors. One sprite uses a material with two valid passes, the other a material whose pass cannot
 * compile. The player runs three frames and is disposed, then the picture is decoded and one pixel
 * at the centre of each sprite is compared. The drawn colour shows which passes ran and how they
 * blended, while the log shows how the failure was reported.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Window;

namespace KZ.Engine.Tests.Rendering;

[Collection(ProcessWideResources.Name)]
public sealed class ShaderPassWindowTests : IDisposable
{
    /// <summary>
    /// The expected colour depends on both the order and the blend. Base writes (0.5, 0, 0) and
    /// Glow adds (0, 0.5, 0), giving about (128, 128, 0). With the passes swapped, Base would
    /// overwrite Glow and leave green at 0; without additive blending, Glow would wipe out the red.
    /// Neither shader reads the sprite's tint.
    /// </summary>
    private const string Passes = """
        #name Test/TwoPasses
        #property _Red float 0.5
        #pass Base
        #blend off
        #shader fragment
        #version 330
        uniform float _Red;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Red, 0.0, 0.0, 1.0); }
        #pass Glow
        #tag Purpose Glow
        #blend additive
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0, 0.5, 0.0, 1.0); }
        """;

    /// <summary>
    /// The syntax is valid but the identifier is undeclared, so the failure comes from the GLSL
    /// compiler and its message can be searched for that identifier.
    /// </summary>
    private const string Broken = """
        #name Test/Broken
        #pass Faulty
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0) * undeclaredValue; }
        """;

    /// <summary>
    /// The GUID gives each test instance its own folder, so runs cannot read each other's
    /// screenshots.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that stopped before creating the
        // folder still disposes without an error.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void Each_pass_draws_in_order_with_its_blend_and_a_pass_that_does_not_compile_falls_back_with_its_names_and_message()
    {
        string shot = Path.Combine(root, "passes.png");
        var errors = new List<string>();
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
            // The sprites are 400 units apart and 100 wide, so they do not overlap and each
            // sampled centre shows one material.
            Sprite("Passes", new Vector3(-200f, 0f, 0f)).SharedMaterial = new Material(ShaderSource.Parse("passes.shader", Passes));
            Sprite("Broken", new Vector3(200f, 0f, 0f)).SharedMaterial = new Material(ShaderSource.Parse("broken.shader", Broken));
            player.Run(maxFrames: 3, screenshotPath: shot);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "passes.png");

        // Base writes the default red of its property, Glow adds green over it.
        AssertNear(new Color32(128, 128, 0, 255), At(picture, 640 - 200, 360));

        // The broken pass is drawn with the default shader: the sprite's white texture in its red colour.
        AssertNear(new Color32(255, 0, 0, 255), At(picture, 640 + 200, 360));
        // Three frames ran, yet exactly one error may name the shader, so a failure reported again
        // on each frame would fail here.
        string error = Assert.Single(errors, e => e.Contains("Test/Broken", StringComparison.Ordinal));
        Assert.Contains("pass 'Faulty'", error, StringComparison.Ordinal);
        Assert.Contains("undeclaredValue", error, StringComparison.Ordinal);
        Assert.DoesNotContain(errors, e => e.Contains("Test/TwoPasses", StringComparison.Ordinal));
    }

    /// <summary>A sprite of a white 100×100 texture, tinted red, at a world position (one pixel per unit in the view without a camera).</summary>
    private static SpriteRenderer Sprite(string name, Vector3 position)
    {
        var texture = new Texture2D(100, 100) { Name = name };
        var pixels = new Color32[100 * 100];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
        // The full name is needed because inside this class the plain name Sprite means this
        // method.
        renderer.Sprite = KZ.Engine.Content.Sprite.FromTexture(texture);
        renderer.Color = new Color(1f, 0f, 0f);
        return renderer;
    }

    /// <summary>The pixel at a screen point (x right, y down from the top-left corner).</summary>
    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>
    /// A channel may differ by 4, since 0.5 × 255 is 127.5 and can round either way. Alpha is not
    /// compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            $"expected {expected}, found {actual}");
}
