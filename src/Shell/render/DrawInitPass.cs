/*
 * Supplies the sharp layer of the glow, which DrawBloomPass later combines with the blurred halo
 * and outline. Configure acquires one texture and makes it the cleared target, Execute draws into
 * it and publishes it globally, and FrameCleanup releases it.
 */
using KZ.Engine;
using KZ.Engine.Rendering.Pipeline;

namespace Plugin.Effect;

/// <summary>Draws the objects of its tag, unblurred, into a texture published as "_" + tag + "Texture".</summary>
public sealed class DrawInitPass : ScriptableRenderPass
{
    public FilteringSettings m_FilteringSettings;
    public RenderTargetHandle tempHandle1;
    public ShaderTagId shaderTagId;
    public string shaderTagIdStr;

    private readonly string cmdName;
    private readonly string globalName;

    public DrawInitPass(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        // The full queue range lets opaque and transparent objects alike take part; the shader tag
        // narrows the draw.
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.All, -1, uint.MaxValue, false);
        tempHandle1.Init(tag + "Handle1");
        shaderTagId = new ShaderTagId(tag);
        shaderTagIdStr = tag;
        cmdName = tag + "CMD";
        globalName = "_" + tag + "Texture";
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // A factor of 1 keeps the camera's size, and the descriptor's single sample applies even
        // when the camera uses multisampling.
        cmd.GetTemporaryRT(tempHandle1.Name!, BloomOutLineRender.TemporaryDescriptor(cameraTextureDescriptor, 1), FilterMode.Point);
        ConfigureTarget(tempHandle1.Identifier());
        ConfigureClear(TargetClear.All, Color.Clear);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get(cmdName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        cmd.DrawRenderers(shaderTagId, m_FilteringSettings, SortingCriteria.CommonTransparent);
        cmd.SetGlobalTexture(globalName, tempHandle1.Identifier());
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Releasing at the end of Execute would be too early, since DrawBloomPass reads the published
    /// texture after the transparents.
    /// </summary>
    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(tempHandle1.Name!);
    }
}
