/*
 * Records one blit that runs pass 6 of the material over the camera's colour target;
 * BloomOutLineRender calls Setup with that target just before enqueuing the pass, after
 * DrawBloomPass has been queued to publish the combined glow.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace Plugin.Effect;

/// <summary>Composites "_CombineInitTexture" over the camera image (pass 6 of <see cref="combineMat"/>).</summary>
public sealed class BlitFinalPass : ScriptableRenderPass
{
    public RenderTargetIdentifier colorHandle;
    public Material combineMat;

    public BlitFinalPass(Material combineMat)
    {
        ArgumentNullException.ThrowIfNull(combineMat);
        this.combineMat = combineMat;
    }

    /// <summary>The camera's colour target of this frame.</summary>
    public void Setup(RenderTargetIdentifier colorHandle) => this.colorHandle = colorHandle;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get("Blit Pass");
        // Source and destination are the same target, so the glow reaches the material through the
        // global texture, not as the blit's source.
        cmd.Blit(colorHandle, colorHandle, combineMat, 6);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
