using System.Numerics;

namespace KZ.Engine.Content;

/// <summary>
/// A value a shader declares with its default, which a material uses for the properties it does not set.
/// Colours and vectors keep their default in <see cref="DefaultVector"/> (colours as r, g, b, a); a texture's
/// default is a one-pixel texture of <see cref="DefaultTextureName"/> ("white", "black", "gray" or "clear").
/// </summary>
public sealed class ShaderProperty
{
    private Texture2D? defaultTexture;

    public ShaderProperty(string name, ShaderPropertyType type, float defaultFloat, Vector4 defaultVector, string defaultTextureName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(defaultTextureName);
        Name = name;
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultVector = defaultVector;
        DefaultTextureName = defaultTextureName;
    }

    public string Name { get; }

    public ShaderPropertyType Type { get; }

    public float DefaultFloat { get; }

    public Vector4 DefaultVector { get; }

    public string DefaultTextureName { get; }

    /// <summary>A one-pixel texture of the default's colour, made on first use and shared by every material.</summary>
    public Texture2D DefaultTexture => defaultTexture ??= MakeDefaultTexture();

    /// <summary>The colour a default texture name stands for, or false for a name that stands for none.</summary>
    public static bool TryTextureColor(string name, out Color32 color)
    {
        ArgumentNullException.ThrowIfNull(name);
        color = name switch
        {
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "gray" => new Color32(128, 128, 128, 255),
            "clear" => new Color32(0, 0, 0, 0),
            _ => default,
        };
        return name is "white" or "black" or "gray" or "clear";
    }

    private Texture2D MakeDefaultTexture()
    {
        TryTextureColor(DefaultTextureName, out Color32 color);
        var texture = new Texture2D(1, 1) { Name = DefaultTextureName };
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    public override string ToString() => $"{Name} ({Type})";
}
