namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// Names a render target: a temporary render texture by its name, or the camera's colour target. A default
/// identifier names nothing.
/// </summary>
public readonly record struct RenderTargetIdentifier
{
    private const string CameraTargetName = "<camera target>";

    private RenderTargetIdentifier(string name) => Name = name;

    /// <summary>The camera's colour target: the picture the player shows.</summary>
    public static RenderTargetIdentifier CameraTarget { get; } = new(CameraTargetName);

    public string? Name { get; }

    public bool IsCameraTarget => ReferenceEquals(Name, CameraTargetName);

    /// <summary>The temporary render texture of that name.</summary>
    public static RenderTargetIdentifier Temporary(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new RenderTargetIdentifier(name);
    }

    public override string ToString() => Name ?? "<none>";
}
