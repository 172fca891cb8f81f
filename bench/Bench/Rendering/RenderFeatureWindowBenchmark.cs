/*
 * Times whole window frames of one sprite scene under five glow settings. Setup opens the window,
 * builds the scene, installs the pipeline and manager the chosen Mode calls for, and settles with
 * ten frames before Frame is measured. BuildScene and Glow are shared with
 * RenderFeatureRatioBenchmark, so changing them changes its figures too. Shaders are read from the
 * repository's content folder, so the benchmark has to run from inside the repository.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Rendering.Pipeline;
using Plugin.Effect;

namespace KZ.Bench.Rendering;

/// <summary>
/// One window frame of 20 glowing sprites at 1280×720 under Xvfb: without a pipeline, with the glow feature
/// set but idle (no manager enabled), and running (outline, halo and bloom: 26 blits), at full size and with
/// the blur textures of the halo, outline and bloom passes at a half and a quarter of it.
/// </summary>
[MemoryDiagnoser]
public class RenderFeatureWindowBenchmark
{
    private string root = "";
    private WindowPlayer? player;

    /// <summary>
    /// Each value adds to the one before: Idle sets the pipeline, Glow also adds the manager, and
    /// the last two also shrink the blur textures.
    /// </summary>
    public enum Mode
    {
        Plain,
        Idle,
        Glow,
        GlowHalfSize,
        GlowQuarterSize,
    }

    [Params(Mode.Plain, Mode.Idle, Mode.Glow, Mode.GlowHalfSize, Mode.GlowQuarterSize)]
    public Mode Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        }

        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new WindowPlayer(UiScene.Options(root));
        BuildScene();
        // Plain skips this whole block and leaves the render pipeline unset, which makes it the
        // reference for the other modes.
        if (Scene != Mode.Plain)
        {
            BloomOutLineRender glow = Glow();
            GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Bench pipeline", [glow]);
            // The pass fields below are nullable and are dereferenced only after a frame has run
            // with the pipeline set; keep this order.
            player.Run(1);
            if (Scene is Mode.GlowHalfSize or Mode.GlowQuarterSize)
            {
                int divisor = Scene == Mode.GlowHalfSize ? 2 : 4;
                glow.dwHaloPass!.downSample = divisor;
                glow.dwOutlinePass!.downSample = divisor;
                glow.dwBloomPass!.downSample = divisor;
            }

            // Idle stops short of the manager, so it shows what an installed but inactive feature
            // costs.
            if (Scene != Mode.Idle)
            {
                new SceneObject("Glow").AddComponent<BloomOutLineManager>();
            }
        }

        // The frames run before the print, so the draw call count belongs to a frame with the
        // final settings.
        player.Run(10);
        Console.WriteLine($"// {Scene}: {player.LastFrameDrawCalls} draw calls per frame");
    }

    /// <summary>A camera and 20 sprites of 64×64 in a 5×4 grid, all with the glowing sprite's shader.</summary>
    internal static void BuildScene()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        Material glowing = new(Shader("GlowSprite.glsl")) { Name = "Glowing sprite" };
        var texture = new Texture2D(64, 64) { Name = "tile" };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // The largest coordinate gives 63 * 4 = 252, so the gradient fits a byte without
                // wrapping.
                texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 160, 255));
            }
        }

        texture.Apply();
        for (int i = 0; i < 20; i++)
        {
            var sceneObject = new SceneObject("Sprite" + i);
            // The remainder picks the column and the quotient the row: sprite 7 is in column 2,
            // row 1, at (0, -80). The grid spans -500 to 500 across and -240 to 240 up, centred on
            // the origin.
            sceneObject.Transform.Position = new Vector3(-500 + (i % 5) * 250, -240 + (i / 5) * 160, 0);
            SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.FromTexture(texture);
            // All sprites share one material and one texture, so neither differs between them.
            renderer.SharedMaterial = glowing;
        }
    }

    internal static BloomOutLineRender Glow() => new()
    {
        haloMat = new Material(Shader("HaloBloom.glsl")) { Name = "Halo" },
        outlineMat = new Material(Shader("Outline.glsl")) { Name = "Outline" },
    };

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int Frame() => player!.Run(1);

    /// <summary>
    /// Climbs from the program's folder until one holds KZ.slnx, then reads the shader by its path
    /// below that. Above the root GetDirectoryName returns null, which ends the loop and leads to
    /// the exception.
    /// </summary>
    private static ShaderSource Shader(string file)
    {
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "KZ.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        string path = Path.Combine(folder ?? throw new InvalidOperationException("The benchmark runs inside the repository, to read its content shaders."), "content", "update-101", "Assets", "HotRes", "Battle", "Render", file);
        return ShaderSource.Parse(file, File.ReadAllText(path));
    }
}
