namespace KZ.Engine.Rendering.Pipeline;

/// <summary>What clearing a render target clears.</summary>
[Flags]
public enum TargetClear
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}
