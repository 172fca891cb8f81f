namespace KZ.Engine.Rendering.Pipeline;

/// <summary>A pass's name for a temporary render texture: set once by <see cref="Init"/>, then used every frame.</summary>
public struct RenderTargetHandle
{
    public string? Name { get; private set; }

    /// <summary>Names the texture; a pass calls it once, when it is made.</summary>
    public void Init(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public readonly RenderTargetIdentifier Identifier() =>
        Name is null ? throw new InvalidOperationException("A render target handle is used before Init gave it a name.") : RenderTargetIdentifier.Temporary(Name);

    public override readonly string ToString() => Name ?? "<unnamed>";
}
