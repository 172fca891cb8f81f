namespace KZ.Engine.Content;

/// <summary>
/// One pass of a shader: its GLSL pair (an absent stage is the window player's own), its tags (such as
/// "LightMode") and the render states it draws with. A shader's passes draw one after the other.
/// </summary>
public sealed class ShaderPass
{
    private static readonly Dictionary<string, string> NoTags = new(StringComparer.Ordinal);

    // Process-wide: ids stay unique across runs, so a cache keyed by id never mixes two runs' passes.
    private static int lastInstanceId;

    private readonly Dictionary<string, string> tags;

    public ShaderPass(string name, string? vertex, string? fragment, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        this.tags = tags is null || tags.Count == 0 ? NoTags : new Dictionary<string, string>(tags, StringComparer.Ordinal);
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    public string Name { get; }

    /// <summary>Unique among the passes of this process; never 0 or negative.</summary>
    public int InstanceId { get; }

    public string? Vertex { get; }

    public string? Fragment { get; }

    public IReadOnlyDictionary<string, string> Tags => tags;

    public BlendMode Blend { get; init; } = BlendMode.Alpha;

    public bool DepthTest { get; init; }

    public bool DepthWrite { get; init; }

    public CullMode Cull { get; init; } = CullMode.Off;

    /// <summary>True when both stages are the player's own.</summary>
    public bool IsBuiltIn => Vertex is null && Fragment is null;

    /// <summary>The value of a tag, or null when the pass does not carry it.</summary>
    public string? GetTag(string key) => tags.GetValueOrDefault(key);

    public override string ToString() => Name;
}
