namespace KZ.Engine.Rendering.Pipeline;

/// <summary>What one command of a command buffer does.</summary>
public enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetTarget,
    ClearTarget,
    DrawRenderers,
    Blit,
    SetGlobalTexture,
}
