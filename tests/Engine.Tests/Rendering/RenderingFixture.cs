using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Rendering;

/// <summary>A headless world that records its frames, with helpers to place sprites and cameras.</summary>
public sealed class RenderingFixture : IDisposable
{
    private readonly WorldFixture world = new();
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public RenderingFixture() => world.World.DrawContext = Recorder;

    public WorldRecorder Recorder { get; } = new();

    public World World => world.World;

    /// <summary>Runs one frame and gives the names of the meshes it drew, in order.</summary>
    public List<string> Frame()
    {
        world.Player.RunFrames(1);
        return Recorder.MeshNames;
    }

    /// <summary>A 10×10 sprite on an object of that name; its texture is named <paramref name="texture"/> (or the object's name).</summary>
    public SpriteRenderer Sprite(string name, Vector3 position = default, string? texture = null, int layer = 0)
    {
        string textureName = texture ?? name;
        if (!textures.TryGetValue(textureName, out Texture2D? t))
        {
            t = new Texture2D(10, 10) { Name = textureName };
            textures[textureName] = t;
        }

        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = KZ.Engine.Content.Sprite.FromTexture(t);
        return renderer;
    }

    public static Camera Camera(string name, Vector3 position = default)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        return sceneObject.AddComponent<Camera>();
    }

    public void Dispose()
    {
        world.World.DrawContext = null;
        world.Dispose();
    }
}
