using System.Globalization;
using System.Numerics;
using System.Text;

namespace KZ.Engine.Content;

/// <summary>
/// A shader: named passes, each a GLSL pair (version 330, the window player's) with tags and render states,
/// and properties with defaults. Stored as one text of lines:
/// <code>
/// #name Effects/Glow                       the name the shader declares (else the asset's name)
/// #property _Glow float 0.5                float, color (#rrggbbaa), vector (four numbers) or
/// #property _Main texture white            texture (white, black, gray or clear)
/// #pass Base                               starts a pass; without any, the shader is one pass "Default"
/// #tag LightMode Always                    a tag of the pass
/// #blend alpha                             off, alpha, additive or multiply
/// #depthtest off                           on or off (also #depthwrite)
/// #cull off                                off, back or front
/// #shader vertex                           GLSL of a stage up to the next line that starts with '#shader',
/// #shader fragment                         '#pass' or a directive above
/// </code>
/// A single pass without "#pass" may leave out a stage, and the player's built-in stage is used; a pass named
/// by "#pass" must have its fragment stage.
/// </summary>
public sealed class ShaderSource
{
    /// <summary>The pass name of a shader written without "#pass" lines.</summary>
    public const string DefaultPassName = "Default";

    // Process-wide: ids stay unique across runs, so a cache keyed by id never mixes two runs' shaders.
    private static int lastInstanceId;

    private readonly ShaderPass[] passes;
    private readonly ShaderProperty[] properties;

    /// <summary>A single-pass shader with no properties; an absent stage is the player's own.</summary>
    public ShaderSource(string name, string? vertex, string? fragment)
        : this(name, [new ShaderPass(DefaultPassName, vertex, fragment)], [])
    {
    }

    private ShaderSource(string name, ShaderPass[] passes, ShaderProperty[] properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        this.passes = passes;
        this.properties = properties;
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    /// <summary>A shader of several passes, drawn in their order, and its properties.</summary>
    public static ShaderSource Create(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderProperty> properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(passes);
        ArgumentNullException.ThrowIfNull(properties);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"Shader '{name}' has no pass.", nameof(passes));
        }

        return new ShaderSource(name, [.. passes], [.. properties]);
    }

    public string Name { get; }

    /// <summary>Unique among the shaders of this process; never 0 or negative.</summary>
    public int InstanceId { get; }

    /// <summary>The passes in the order they draw; never empty.</summary>
    public IReadOnlyList<ShaderPass> Passes => passes;

    public IReadOnlyList<ShaderProperty> Properties => properties;

    /// <summary>The first pass's vertex stage.</summary>
    public string? Vertex => passes[0].Vertex;

    /// <summary>The first pass's fragment stage.</summary>
    public string? Fragment => passes[0].Fragment;

    /// <summary>True when the shader is one pass whose stages are both the player's own (the default UI shader).</summary>
    public bool IsBuiltIn => passes.Length == 1 && passes[0].IsBuiltIn;

    /// <summary>The pass of that name, or null.</summary>
    public ShaderPass? FindPass(string passName)
    {
        foreach (ShaderPass pass in passes)
        {
            if (pass.Name == passName)
            {
                return pass;
            }
        }

        return null;
    }

    /// <summary>The first pass whose tag <paramref name="key"/> has <paramref name="value"/>, or null.</summary>
    public ShaderPass? FindPassByTag(string key, string value)
    {
        foreach (ShaderPass pass in passes)
        {
            if (pass.GetTag(key) == value)
            {
                return pass;
            }
        }

        return null;
    }

    /// <summary>The property of that name, or null.</summary>
    public ShaderProperty? FindProperty(string propertyName)
    {
        foreach (ShaderProperty property in properties)
        {
            if (property.Name == propertyName)
            {
                return property;
            }
        }

        return null;
    }

    /// <summary>Reads a shader text; a malformed one is refused with the shader and the fault named.</summary>
    public static ShaderSource Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        var builders = new List<PassBuilder>();
        var properties = new List<ShaderProperty>();
        PassBuilder? pass = null;
        string? stage = null;
        var code = new StringBuilder();
        foreach (string rawLine in text.Split('\n'))
        {
            string line = rawLine.TrimEnd('\r');
            if (!Directive(line, out string word, out string rest))
            {
                if (stage is null && line.Trim().Length > 0 && !line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                {
                    throw new FormatException($"Shader '{name}': code before the first '#shader vertex' or '#shader fragment' line.");
                }

                code.Append(line).Append('\n');
                continue;
            }

            // A directive ends the stage being read.
            pass?.Store(stage, code.ToString());
            code.Clear();
            stage = null;
            switch (word)
            {
                case "#name" when pass is not null:
                    throw new FormatException($"Shader '{name}': the '#name' line comes after a pass.");
                case "#name":
                    name = rest.Length > 0 ? rest : throw new FormatException("A shader's \"#name\" line names nothing.");
                    break;
                case "#property":
                    ShaderProperty property = ReadProperty(name, rest);
                    foreach (ShaderProperty other in properties)
                    {
                        if (other.Name == property.Name)
                        {
                            throw new FormatException($"Shader '{name}': two properties are named '{property.Name}'.");
                        }
                    }

                    properties.Add(property);
                    break;
                case "#pass":
                    if (rest.Length == 0)
                    {
                        throw new FormatException($"Shader '{name}': a '#pass' line names nothing.");
                    }

                    if (pass is { Explicit: false })
                    {
                        throw new FormatException($"Shader '{name}': stages or states before the first '#pass' line.");
                    }

                    foreach (PassBuilder other in builders)
                    {
                        if (other.Name == rest)
                        {
                            throw new FormatException($"Shader '{name}': two passes are named '{rest}'.");
                        }
                    }

                    pass = new PassBuilder(rest, true);
                    builders.Add(pass);
                    break;
                case "#shader":
                    if (rest is not ("vertex" or "fragment"))
                    {
                        throw new FormatException($"Shader '{name}': unknown stage '{rest}' (vertex or fragment).");
                    }

                    pass ??= Implicit(builders);
                    stage = rest;
                    break;
                default:
                    pass ??= Implicit(builders);
                    pass.SetState(name, word, rest);
                    break;
            }
        }

        pass?.Store(stage, code.ToString());
        var built = new List<ShaderPass>(Math.Max(1, builders.Count));
        foreach (PassBuilder builder in builders)
        {
            if (builder.Explicit && builder.Fragment is null)
            {
                throw new FormatException($"Shader '{name}': pass '{builder.Name}' has no fragment stage.");
            }

            built.Add(builder.Build());
        }

        if (built.Count == 0)
        {
            built.Add(new ShaderPass(DefaultPassName, null, null));
        }

        return new ShaderSource(name, [.. built], [.. properties]);
    }

    private static PassBuilder Implicit(List<PassBuilder> builders)
    {
        var pass = new PassBuilder(DefaultPassName, false);
        builders.Add(pass);
        return pass;
    }

    /// <summary>Whether a line is one of the shader text's own lines (GLSL never starts a line with these words).</summary>
    private static bool Directive(string line, out string word, out string rest)
    {
        word = "";
        rest = "";
        if (!line.StartsWith('#'))
        {
            return false;
        }

        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string head = space < 0 ? line : line[..space];
        if (head is not ("#name" or "#property" or "#pass" or "#shader" or "#tag" or "#blend" or "#depthtest" or "#depthwrite" or "#cull"))
        {
            return false;
        }

        word = head;
        rest = space < 0 ? "" : line[(space + 1)..].Trim();
        return true;
    }

    private static ShaderProperty ReadProperty(string shader, string rest)
    {
        string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException($"Shader '{shader}': a '#property' line needs a name and a type (float, color, vector or texture).");
        }

        string name = parts[0];
        string where = $"Shader '{shader}', property '{name}'";
        switch (parts[1])
        {
            case "float":
                float value = parts.Length switch
                {
                    2 => 0f,
                    3 => Number(parts[2], where, "float"),
                    _ => throw new FormatException($"{where}: a float's default '{string.Join(' ', parts[2..])}' is not a number."),
                };
                return new ShaderProperty(name, ShaderPropertyType.Float, value, Vector4.Zero, "white");
            case "color":
                Color color = parts.Length == 2 ? Color.White
                    : parts.Length == 3 && ColorText.TryParse(parts[2], out Color c) ? c
                    : throw new FormatException($"{where}: a color's default '{string.Join(' ', parts[2..])}' is not a colour (#rrggbbaa).");
                return new ShaderProperty(name, ShaderPropertyType.Color, 0f, new Vector4(color.R, color.G, color.B, color.A), "white");
            case "vector":
                if (parts.Length is not (2 or 6))
                {
                    throw new FormatException($"{where}: a vector's default is four numbers.");
                }

                Vector4 vector = parts.Length == 2 ? Vector4.Zero : new Vector4(
                    Number(parts[2], where, "vector"),
                    Number(parts[3], where, "vector"),
                    Number(parts[4], where, "vector"),
                    Number(parts[5], where, "vector"));
                return new ShaderProperty(name, ShaderPropertyType.Vector, 0f, vector, "white");
            case "texture":
                string texture = parts.Length == 2 ? "white" : parts[2];
                if (parts.Length > 3 || !ShaderProperty.TryTextureColor(texture, out _))
                {
                    throw new FormatException($"{where}: a texture's default '{string.Join(' ', parts[2..])}' is not white, black, gray or clear.");
                }

                return new ShaderProperty(name, ShaderPropertyType.Texture, 0f, Vector4.Zero, texture);
            default:
                throw new FormatException($"{where}: unknown type '{parts[1]}' (float, color, vector or texture).");
        }
    }

    private static float Number(string text, string where, string type) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{where}: a {type}'s default '{text}' is not a number.");

    public override string ToString() => Name;

    /// <summary>A pass as it is read, before its stages are checked.</summary>
    private sealed class PassBuilder(string name, bool isExplicit)
    {
        private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
        private BlendMode blend = BlendMode.Alpha;
        private bool depthTest;
        private bool depthWrite;
        private CullMode cull = CullMode.Off;

        public string Name { get; } = name;

        public bool Explicit { get; } = isExplicit;

        public string? Vertex { get; private set; }

        public string? Fragment { get; private set; }

        public void Store(string? stage, string code)
        {
            if (stage == "vertex")
            {
                Vertex = code;
            }
            else if (stage == "fragment")
            {
                Fragment = code;
            }
        }

        public void SetState(string shader, string word, string value)
        {
            string where = $"Shader '{shader}', pass '{Name}'";
            switch (word)
            {
                case "#tag":
                    int space = value.IndexOf(' ', StringComparison.Ordinal);
                    if (space <= 0)
                    {
                        throw new FormatException($"{where}: a '#tag' line needs a key and a value.");
                    }

                    tags[value[..space]] = value[(space + 1)..].Trim();
                    break;
                case "#blend":
                    blend = value switch
                    {
                        "off" => BlendMode.Off,
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        "multiply" => BlendMode.Multiply,
                        _ => throw new FormatException($"{where}: unknown blend '{value}' (off, alpha, additive or multiply)."),
                    };
                    break;
                case "#depthtest":
                    depthTest = OnOff(where, "depthtest", value);
                    break;
                case "#depthwrite":
                    depthWrite = OnOff(where, "depthwrite", value);
                    break;
                case "#cull":
                    cull = value switch
                    {
                        "off" => CullMode.Off,
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        _ => throw new FormatException($"{where}: unknown cull '{value}' (off, back or front)."),
                    };
                    break;
                default:
                    throw new FormatException($"{where}: '{word}' is not a pass state.");
            }
        }

        public ShaderPass Build() => new(Name, Vertex, Fragment, tags)
        {
            Blend = blend,
            DepthTest = depthTest,
            DepthWrite = depthWrite,
            Cull = cull,
        };

        private static bool OnOff(string where, string state, string value) => value switch
        {
            "on" => true,
            "off" => false,
            _ => throw new FormatException($"{where}: unknown {state} '{value}' (on or off)."),
        };
    }
}
