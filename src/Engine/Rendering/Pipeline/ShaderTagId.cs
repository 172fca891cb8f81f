namespace KZ.Engine.Rendering.Pipeline;

/// <summary>A pass tag's value ("LightMode"): draws of renderers pick the passes of their shaders by it.</summary>
public readonly record struct ShaderTagId(string Name)
{
    /// <summary>The tag whose value selects a pass.</summary>
    public const string TagKey = "LightMode";

    public override string ToString() => Name;
}
