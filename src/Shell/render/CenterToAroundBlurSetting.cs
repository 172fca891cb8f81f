using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

/// <summary>How a <see cref="CenterToAroundBlur"/> is configured in the pipeline document.</summary>
public sealed class CenterToAroundBlurSetting
{
    public RenderPassEvent RenderEvent = RenderPassEvent.BeforeRenderingPostProcessing;
    public Material? BlurMat;
    public string CmdName = "CenterBlur";
}
