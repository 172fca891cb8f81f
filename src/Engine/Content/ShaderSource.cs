namespace KZ.Engine.Content;

/// <summary>
/// GLSL (version 330, the window player's) for a vertex and a fragment stage. Either may be absent, and the
/// player's built-in stage is used. Stored as one text whose stages start with "#shader vertex" and
/// "#shader fragment" lines; a "#name" line before them gives the name the shader declares (such as
/// "Mobile/Diffuse"), which otherwise is the asset's name.
/// </summary>
public sealed class ShaderSource
{
    // Process-wide: ids stay unique across runs, so a cache keyed by id never mixes two runs' shaders.
    private static int lastInstanceId;

    public ShaderSource(string name, string? vertex, string? fragment)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    public string Name { get; }

    /// <summary>Unique among the shaders of this process; never 0 or negative.</summary>
    public int InstanceId { get; }

    public string? Vertex { get; }

    public string? Fragment { get; }

    /// <summary>True when both stages are the player's own (the default UI shader).</summary>
    public bool IsBuiltIn => Vertex is null && Fragment is null;

    public static ShaderSource Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        string? vertex = null;
        string? fragment = null;
        var current = new System.Text.StringBuilder();
        string? stage = null;
        foreach (string rawLine in text.Split('\n'))
        {
            string line = rawLine.TrimEnd('\r');
            if (stage is null && line.StartsWith("#name ", StringComparison.Ordinal))
            {
                name = line["#name ".Length..].Trim();
                if (name.Length == 0)
                {
                    throw new FormatException("A shader's \"#name\" line names nothing.");
                }

                continue;
            }

            if (line.StartsWith("#shader ", StringComparison.Ordinal))
            {
                Store(stage, current.ToString(), ref vertex, ref fragment);
                current.Clear();
                stage = line["#shader ".Length..].Trim();
                if (stage is not ("vertex" or "fragment"))
                {
                    throw new FormatException($"Shader '{name}': unknown stage '{stage}' (vertex or fragment).");
                }

                continue;
            }

            if (stage is null && line.Trim().Length > 0 && !line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            {
                throw new FormatException($"Shader '{name}': code before the first '#shader vertex' or '#shader fragment' line.");
            }

            current.Append(line).Append('\n');
        }

        Store(stage, current.ToString(), ref vertex, ref fragment);
        return new ShaderSource(name, vertex, fragment);
    }

    private static void Store(string? stage, string code, ref string? vertex, ref string? fragment)
    {
        if (stage == "vertex")
        {
            vertex = code;
        }
        else if (stage == "fragment")
        {
            fragment = code;
        }
    }

    public override string ToString() => Name;
}
