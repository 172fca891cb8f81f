namespace KZ.Engine.Content;

/// <summary>Which facing of triangles a pass leaves out.</summary>
public enum CullMode
{
    /// <summary>Both windings show (the default: UI and sprites may be mirrored by a negative scale).</summary>
    Off,

    Back,

    Front,
}
