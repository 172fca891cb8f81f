namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The colour format of a render texture; the players store every format as eight bits a channel.</summary>
public enum RenderTextureFormat
{
    Default,
    DefaultHDR,
    ARGB32,
}
