using System.Numerics;
using System.Text.Json;

namespace KZ.Engine.Content;

/// <summary>
/// A shader with its values: a colour, named floats, vectors (colours among them) and textures. A property the
/// material does not set reads as the shader's default for it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(ShaderSource shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        foreach ((string key, float value) in source.floats)
        {
            floats[key] = value;
        }

        foreach ((string key, Texture2D value) in source.textures)
        {
            textures[key] = value;
        }

        foreach ((string key, Vector4 value) in source.vectors)
        {
            vectors[key] = value;
        }
    }

    public string Name { get; set; } = "";

    public ShaderSource Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Grows with every change, so the window player knows when to send the values again.</summary>
    public int Revision { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => floats;

    // The dictionaries themselves, so the window's per-frame loops over them use their struct enumerators.
    internal Dictionary<string, float> FloatValues => floats;

    internal Dictionary<string, Vector4> VectorValues => vectors;

    internal Dictionary<string, Texture2D> TextureValues => textures;

    public IReadOnlyDictionary<string, Texture2D> Textures => textures;

    /// <summary>Named four-component values (colours are stored as r, g, b, a).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        floats[name] = value;
        Revision++;
    }

    /// <summary>The float set, else the shader's default for the property, else 0.</summary>
    public float GetFloat(string name) =>
        floats.TryGetValue(name, out float value) ? value : Shader.FindProperty(name) is { Type: ShaderPropertyType.Float } p ? p.DefaultFloat : 0f;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        vectors[name] = value;
        Revision++;
    }

    /// <summary>The vector (or colour as r, g, b, a) set, else the shader's default for the property, else zero.</summary>
    public Vector4 GetVector(string name) =>
        vectors.TryGetValue(name, out Vector4 value) ? value
        : Shader.FindProperty(name) is { Type: ShaderPropertyType.Color or ShaderPropertyType.Vector } p ? p.DefaultVector : Vector4.Zero;

    public Color GetColor(string name)
    {
        Vector4 v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetColor(string name, Color color) => SetVector(name, new Vector4(color.R, color.G, color.B, color.A));

    /// <summary>Whether the material sets the property or its shader declares it.</summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || textures.ContainsKey(name) || vectors.ContainsKey(name) || Shader.FindProperty(name) is not null;

    public void SetTexture(string name, Texture2D texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        textures[name] = texture;
        Revision++;
    }

    /// <summary>The texture set, else the shader's default texture for the property, else null.</summary>
    public Texture2D? GetTexture(string name) =>
        textures.TryGetValue(name, out Texture2D? texture) ? texture
        : Shader.FindProperty(name) is { Type: ShaderPropertyType.Texture } p ? p.DefaultTexture : null;

    /// <summary>
    /// Reads a material document: {"shader": name, "color": "#rrggbbaa", "floats": {..}, "colors": {property:
    /// "#rrggbbaa"}, "vectors": {property: [x, y, z, w]}, "textures": {property: asset}}.
    /// Shaders and textures are looked up in <paramref name="assets"/>, then in the built-in resources. A value
    /// for a property the shader declares must be of the property's type.
    /// </summary>
    public static Material Parse(string name, string json, IAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(assets);
        try
        {
            return Read(name, json, assets);
        }
        catch (JsonException error)
        {
            throw new FormatException($"Material '{name}': not JSON: {error.Message}", error);
        }
        catch (InvalidOperationException error)
        {
            // A value of the wrong kind (a text where a number belongs, say) surfaces here.
            throw new FormatException($"Material '{name}': a value has the wrong kind: {error.Message}", error);
        }
    }

    private static Material Read(string name, string json, IAssetSource assets)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"Material '{name}': the document is not a JSON object.");
        }

        string shaderName = root.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : BuiltinResources.DefaultShaderName;
        ShaderSource shader = assets.Load<ShaderSource>(shaderName) ?? BuiltinResources.Load<ShaderSource>(shaderName)
            ?? throw new FormatException($"Material '{name}': shader '{shaderName}' is neither in its bundle nor built in.");
        var material = new Material(shader) { Name = name };
        if (root.TryGetProperty("color", out JsonElement c))
        {
            material.Color = ColorText.Parse(Text(c, name, "color"), $"Material '{name}', color");
        }

        if (root.TryGetProperty("floats", out JsonElement f) && f.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in f.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    throw new FormatException($"Material '{name}': float '{p.Name}' is not a number.");
                }

                Match(material, p.Name, ShaderPropertyType.Float);
                material.SetFloat(p.Name, (float)p.Value.GetDouble());
            }
        }

        if (root.TryGetProperty("colors", out JsonElement colors) && colors.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in colors.EnumerateObject())
            {
                Match(material, p.Name, ShaderPropertyType.Color);
                material.SetColor(p.Name, ColorText.Parse(Text(p.Value, name, $"colour '{p.Name}'"), $"Material '{name}', colour '{p.Name}'"));
            }
        }

        if (root.TryGetProperty("vectors", out JsonElement v) && v.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in v.EnumerateObject())
            {
                Match(material, p.Name, ShaderPropertyType.Vector);
                material.SetVector(p.Name, Vector(p.Value, name, p.Name));
            }
        }

        if (root.TryGetProperty("textures", out JsonElement t) && t.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in t.EnumerateObject())
            {
                Match(material, p.Name, ShaderPropertyType.Texture);
                string asset = Text(p.Value, name, $"texture '{p.Name}'");
                Texture2D texture = assets.Load<Texture2D>(asset) ?? BuiltinResources.Load<Texture2D>(asset)
                    ?? throw new FormatException($"Material '{name}': texture '{asset}' for '{p.Name}' was not found.");
                material.SetTexture(p.Name, texture);
            }
        }

        return material;
    }

    /// <summary>Refuses a value whose kind differs from the property's the shader declares.</summary>
    private static void Match(Material material, string property, ShaderPropertyType given)
    {
        if (material.Shader.FindProperty(property) is { } declared && declared.Type != given)
        {
            throw new FormatException(
                $"Material '{material.Name}': property '{property}' is a {Kind(declared.Type)} in shader '{material.Shader.Name}', not a {Kind(given)}.");
        }
    }

    private static string Kind(ShaderPropertyType type) => type switch
    {
        ShaderPropertyType.Float => "float",
        ShaderPropertyType.Color => "colour",
        ShaderPropertyType.Vector => "vector",
        _ => "texture",
    };

    private static Vector4 Vector(JsonElement value, string material, string property)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4)
        {
            throw new FormatException($"Material '{material}': vector '{property}' is not a list of four numbers.");
        }

        Span<float> xyzw = stackalloc float[4];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            xyzw[i++] = item.ValueKind == JsonValueKind.Number
                ? (float)item.GetDouble()
                : throw new FormatException($"Material '{material}': vector '{property}' is not a list of four numbers.");
        }

        return new Vector4(xyzw[0], xyzw[1], xyzw[2], xyzw[3]);
    }

    private static string Text(JsonElement value, string material, string what) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"Material '{material}': {what} is not a text.");

    public override string ToString() => Name;
}
