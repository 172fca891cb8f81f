using KZ.Engine.Documents;
using KZ.Engine.Fonts;
using KZ.Engine.Platform;

namespace KZ.Engine.Content;

/// <summary>
/// The package's built-in resources: files under the "Resources" folder of the installed package
/// (<see cref="AppFolders.StreamingAssets"/>/Resources), loaded by name without any bundle. A name is a
/// slash-separated path without extension; the extension follows from the type asked for (templates ".prefab"
/// or ".json", textures ".png", shaders ".glsl", materials ".mat", atlases ".atlas", text ".txt" or ".bytes").
/// The texture "default" (plain white), the shader <see cref="DefaultShaderName"/> and the engine's own shaders
/// (<see cref="BuiltinShaders"/>) exist even without files. Each run reads its own package and keeps what it loaded.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "Resources";

    public const string DefaultShaderName = "UI/Default";

    // Shared by every run: a shader source cannot be changed once made.
    private static readonly ShaderSource DefaultShader = new(DefaultShaderName, null, null);

    /// <summary>The folder the resources are read from.</summary>
    public static string Folder => Path.Combine(AppFolders.StreamingAssets, FolderName);

    public static T? Load<T>(string name) where T : class => (T?)Load(name, typeof(T));

    /// <summary>The resource as an object of <paramref name="type"/>, for callers that know the type only at run time.</summary>
    public static object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        BuiltinCache cache = RunServices.Current.Get<BuiltinCache>();
        string? folder = AppFolders.IsConfigured ? Folder : null;
        if (folder != cache.Folder)
        {
            // Another package folder (a re-configured run) has other resources.
            cache.Loaded.Clear();
            cache.Folder = folder;
        }

        if (cache.Loaded.TryGetValue((name, type), out object? cached))
        {
            return cached;
        }

        object? asset = Find(name, type, cache);
        if (asset is not null)
        {
            cache.Loaded[(name, type)] = asset;
        }

        return asset;
    }

    /// <summary>Forgets the current run's loaded resources, so changed files are read again.</summary>
    public static void ClearCache() => RunServices.Current.Get<BuiltinCache>().Loaded.Clear();

    /// <summary>The engine's shader lookup by name: a built-in shader file, or the built-in default.</summary>
    public static ShaderSource? FindShader(string shaderName) => Load<ShaderSource>(shaderName);

    /// <summary>The same resources as an asset source, for documents that name assets.</summary>
    /// <remarks>One for the process: it holds nothing and reads the current run's resources.</remarks>
    public static IAssetSource Source { get; } = new BuiltinSource();

    private static object? Find(string name, Type type, BuiltinCache cache)
    {
        string? path = AppFolders.IsConfigured ? FindFile(name, Extensions(type)) : null;
        if (path is null)
        {
            return Fallback(name, type, cache);
        }

        byte[] bytes = File.ReadAllBytes(path);
        string assetName = Path.GetFileName(path);
        string text() => System.Text.Encoding.UTF8.GetString(bytes);
        try
        {
            return type switch
            {
                _ when type == typeof(Texture2D) => Png.Decode(bytes, name),
                _ when type == typeof(Sprite) => Sprite.FromTexture(Load<Texture2D>(name)!),
                _ when type == typeof(TemplateDocument) => TemplateDocument.Parse(name, text(), Source),
                _ when type == typeof(SceneDocument) => SceneDocument.Parse(name, text(), Source),
                _ when type == typeof(ShaderSource) => ShaderSource.Parse(name, text()),
                _ when type == typeof(Material) => Material.Parse(name, text(), Source),
                _ when type == typeof(SpriteAtlas) => SpriteAtlas.Parse(name, text(), Source),
                _ when type == typeof(AudioClip) => new AudioClip(assetName, bytes),
                _ when type == typeof(Font) => Font.FromBytes(bytes, name),
                _ when type == typeof(byte[]) => bytes,
                _ => new TextAsset(name, bytes),
            };
        }
        catch (Exception error) when (error is FormatException or DocumentException or System.Text.Json.JsonException
            or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"Built-in resource '{name}' ({path}) cannot be read: {error.Message}", error);
        }
    }

    private static string[] Extensions(Type type) => type switch
    {
        _ when type == typeof(Texture2D) || type == typeof(Sprite) => [".png"],
        _ when type == typeof(TemplateDocument) => [".prefab", ".json"],
        _ when type == typeof(SceneDocument) => [".scene", ".json"],
        _ when type == typeof(ShaderSource) => [".glsl", ".shader"],
        _ when type == typeof(Material) => [".mat"],
        _ when type == typeof(SpriteAtlas) => [".atlas"],
        _ when type == typeof(AudioClip) => [".mp3", ".wav", ".ogg"],
        _ when type == typeof(Font) => [".ttf", ".otf"],
        _ => [".txt", ".bytes", ".json", ""],
    };

    private static string? FindFile(string name, string[] extensions)
    {
        // Names come from content and game code; they stay inside the Resources folder.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
        {
            return null;
        }

        foreach (string part in name.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return null;
            }
        }

        string folder = Folder;
        foreach (string extension in extensions)
        {
            string path = Path.GetFullPath(Path.Combine(folder, name + extension));
            if (path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static object? Fallback(string name, Type type, BuiltinCache cache)
    {
        if (name == "default" && type == typeof(Texture2D))
        {
            return cache.DefaultTexture ??= CreateDefaultTexture();
        }

        if (name == "default" && type == typeof(Sprite))
        {
            return Sprite.FromTexture(cache.DefaultTexture ??= CreateDefaultTexture());
        }

        if (type != typeof(ShaderSource))
        {
            return null;
        }

        return name is DefaultShaderName or "Default" ? DefaultShader : BuiltinShaders.Find(name);
    }

    private static Texture2D CreateDefaultTexture()
    {
        var texture = new Texture2D(4, 4) { Name = "default" };
        var white = new Color32[16];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        texture.SetPixels32(white);
        texture.Apply();
        return texture;
    }

    private sealed class BuiltinSource : IAssetSource
    {
        public T? Load<T>(string name) where T : class => BuiltinResources.Load<T>(name);
    }
}
