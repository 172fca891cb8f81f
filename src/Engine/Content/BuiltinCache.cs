namespace KZ.Engine.Content;

/// <summary>One run's loaded built-in resources, for the package folder they were read from.</summary>
internal sealed class BuiltinCache
{
    public Dictionary<(string, Type), object> Loaded { get; } = [];

    public string? Folder { get; set; }

    /// <summary>The plain white texture, the run's own: a texture can be changed, so runs do not share one.</summary>
    public Texture2D? DefaultTexture { get; set; }
}
