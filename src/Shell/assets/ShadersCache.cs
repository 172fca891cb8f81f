using KZ.Engine.Content;

namespace QuorinHot;

/// <summary>
/// The shaders of the "shaders" bundle by the name each shader declares, with the engine's own shaders as
/// the fallback for names the bundle does not hold.
/// </summary>
public sealed class ShadersCache
{
    public readonly Dictionary<string, ShaderSource> shaders = new(StringComparer.Ordinal);

    /// <summary>Set once the "shaders" bundle was processed or <see cref="LoadBundle"/> ran; never reset.</summary>
    public bool Inited { get; set; }

    /// <summary>Empties the map; <see cref="Inited"/> stays as it is.</summary>
    public void Clear() => shaders.Clear();

    /// <summary>Replaces the cache with every shader of the bundle, in the bundle's order.</summary>
    public void LoadBundle(AssetBundle? bundle)
    {
        Clear();
        if (bundle is null)
        {
            Logger.LogError("No bundle of shaders!");
        }
        else
        {
            foreach (string name in bundle.GetAllAssetNames())
            {
                AddShader(LoadShader(bundle, name));
            }
        }

        Inited = true;
    }

    /// <summary>Stores the shader under its own name, replacing one of that name; a missing shader is ignored.</summary>
    public void AddShader(ShaderSource? shader)
    {
        if (shader is not null)
        {
            shaders[shader.Name] = shader;
        }
    }

    public ShaderSource? Get(string shaderName, string? fallbackShader)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (shaders.TryGetValue(shaderName, out ShaderSource? cached))
        {
            return cached;
        }

        ShaderSource? shader = BuiltinResources.FindShader(shaderName);
        if (shader is null && !string.IsNullOrEmpty(fallbackShader))
        {
            shader = BuiltinResources.FindShader(fallbackShader);
            if (shader is not null)
            {
                Logger.LogWarning("Fallback shader from " + shaderName + " to " + fallbackShader);
            }
        }

        if (shader is null)
        {
            Logger.LogWarning("No shader for " + shaderName);
        }

        return shader;
    }

    /// <summary>The shader's instance id, or -1 when neither the cache nor the engine knows the name (no fallback).</summary>
    public int GetShaderId(string shaderName) => Get(shaderName, null)?.InstanceId ?? -1;

    /// <summary>The asset as a shader; none for an asset of another kind or one that cannot be read.</summary>
    internal static ShaderSource? LoadShader(AssetBundle bundle, string assetName)
    {
        if (bundle.IsUnloaded || bundle.GetKind(assetName) != AssetKind.Shader)
        {
            return null;
        }

        try
        {
            return bundle.Load<ShaderSource>(assetName);
        }
        catch (BundleFormatException error)
        {
            Logger.LogError("Cannot read shader " + assetName + ": " + error.Message);
            return null;
        }
    }
}
