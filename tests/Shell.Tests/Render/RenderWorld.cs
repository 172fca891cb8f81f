/*
 * Sets up what a render test needs without a window, and gives it ways to inspect the outcome. A
 * test builds a world, installs features with Use, adds sprites or a glow manager, calls Frames
 * and then reads Errors, Log or Commands. The pipeline, the frame log and the error event are
 * static engine state, so keep to one world at a time. The material builders parse the content's
 * shader files on each call and return a new material, so a test may change the one it gets.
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
/// A headless run with a camera, the content's effect shaders and materials, and the engine's error log kept;
/// the render pipeline's bookkeeping runs without drawing.
/// </summary>
public sealed class RenderWorld : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-render-tests", Guid.NewGuid().ToString("N"));

    public RenderWorld(int width = 1280, int height = 720)
    {
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        // Subscribed once the player exists, so messages from its construction aren't in Errors.
        EngineLog.MessageLogged += (kind, message) =>
        {
            if (kind == LogKind.Error)
            {
                Errors.Add(message);
            }
        };
        Camera = new SceneObject("Main Camera").AddComponent<Camera>();
    }

    public HeadlessPlayer Player { get; }

    public Camera Camera { get; }

    public List<string> Errors { get; } = [];

    /// <summary>
    /// Read afresh at each use: after Frames(3) it describes the third frame.
    /// </summary>
    public static RenderFrameLog Log => GraphicsSettings.LastFrame;

    /// <summary>An effect shader of the content, by its file name.</summary>
    public static ShaderSource ContentShader(string file)
    {
        // Climbs from the test output to the folder that holds KZ.slnx. At the root
        // GetDirectoryName returns null, which ends the loop and fails the assertion below.
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "KZ.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        Assert.NotNull(folder);
        string path = Path.Combine(folder, "content", "update-101", "Assets", "HotRes", "Battle", "Render", file);
        return ShaderSource.Parse(file, File.ReadAllText(path));
    }

    public static Material HaloMaterial() => new(ContentShader("HaloBloom.glsl")) { Name = "Halo" };

    public static Material OutlineMaterial() => new(ContentShader("Outline.glsl")) { Name = "Outline" };

    public static Material BlurMaterial() => new(ContentShader("CentreBlur.glsl")) { Name = "CentreBlur" };

    /// <summary>The glowing sprite's shader with only the passes named (the untagged base always stays).</summary>
    public static Material GlowSprite(params string[] tagged)
    {
        ShaderSource full = ContentShader("GlowSprite.glsl");
        var passes = new List<ShaderPass>();
        foreach (ShaderPass pass in full.Passes)
        {
            // A pass without a tag is kept whatever was asked for; a tagged one needs its tag in
            // the list. GlowSprite() thus leaves just the untagged passes, and the shader's pass
            // order is kept.
            if (pass.GetTag(ShaderTagId.TagKey) is not string tag || tagged.Contains(tag))
            {
                passes.Add(pass);
            }
        }

        return new Material(ShaderSource.Create(full.Name, passes, full.Properties)) { Name = "Glow " + string.Join("+", tagged) };
    }

    public static BloomOutLineRender Glow(bool openBloom = true) => new()
    {
        Name = "Glow",
        haloMat = HaloMaterial(),
        outlineMat = OutlineMaterial(),
        OpenBloom = openBloom,
    };

    public static CenterToAroundBlur CentreBlur(Material? material) => new() { Name = "Centre", Setting = new CenterToAroundBlurSetting { BlurMat = material } };

    /// <summary>
    /// Replaces the whole pipeline, so features that should run together must go into one call.
    /// </summary>
    public void Use(params ScriptableRendererFeature[] features) => GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Test pipeline", features);

    public SpriteRenderer Sprite(string name, Vector3 position, Material? material, Texture2D? texture = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
        // The type is written in full because the simple name Sprite means this method here.
        renderer.Sprite = KZ.Engine.Content.Sprite.FromTexture(texture ?? new Texture2D(40, 40) { Name = name });
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static BloomOutLineManager Manager(string name = "Glow manager") => new SceneObject(name).AddComponent<BloomOutLineManager>();

    public void Frames(int count) => Player.RunFrames(count);

    /// <summary>The logged commands of one buffer, in order.</summary>
    public static List<RenderCommand> Commands(string buffer, RenderCommandKind kind)
    {
        var found = new List<RenderCommand>();
        foreach (RenderCommand c in Log.Commands)
        {
            if (c.Buffer == buffer && c.Kind == kind)
            {
                found.Add(c);
            }
        }

        return found;
    }

    public static List<RenderCommand> Commands(RenderCommandKind kind)
    {
        var found = new List<RenderCommand>();
        foreach (RenderCommand c in Log.Commands)
        {
            if (c.Kind == kind)
            {
                found.Add(c);
            }
        }

        return found;
    }

    /// <summary>
    /// The player goes first so that it has finished before its folders are deleted. A folder that
    /// was never made raises DirectoryNotFoundException, which is an IOException, so it doesn't
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        Player.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
