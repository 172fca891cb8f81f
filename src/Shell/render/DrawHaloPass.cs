/*
 * Produces one blurred glow layer; BloomOutLineRender creates two instances, one for the halo with
 * four blur iterations and one for the outline with two. Configure acquires the textures and makes
 * the first one the cleared render target, Execute draws the tagged objects there and blurs them
 * between the other two, and FrameCleanup releases all three. The result reaches DrawBloomPass
 * through a global texture, so this pass has to be enqueued before it.
 */
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace Plugin.Effect;

/// <summary>
/// Draws the objects of its tag into a texture, blurs it with its material (prefilter pass 0, then
/// <see cref="blitNum"/> times passes 2 and 3) and publishes the result as "_" + tag + "Texture".
/// </summary>
public sealed class DrawHaloPass : ScriptableRenderPass
{
    public FilteringSettings m_FilteringSettings;
    public RenderTargetHandle tempHandle1;
    public RenderTargetHandle tempHandle2;
    public RenderTargetHandle tempHandle3;
    public ShaderTagId shaderTagId;
    public Material haloMat;
    public string shaderTagIdStr;
    public int blitNum;
    public int downSample;

    private readonly string cmdName;
    private readonly string globalName;

    public DrawHaloPass(string tag, Material material, int blitNum, int downSample)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(material);
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.All, -1, uint.MaxValue, false);
        // The tag is part of each name, which keeps the halo's textures apart from the outline's
        // within the same frame.
        tempHandle1.Init(tag + "Handle1");
        tempHandle2.Init(tag + "Handle2");
        tempHandle3.Init(tag + "Handle3");
        shaderTagId = new ShaderTagId(tag);
        haloMat = material;
        shaderTagIdStr = tag;
        this.blitNum = blitNum;
        this.downSample = downSample;
        cmdName = tag + "CMD";
        // The tag "HaloRender" gives "_HaloRenderTexture"; renaming a tag therefore also renames
        // the texture the combining shader has to read.
        globalName = "_" + tag + "Texture";
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        RenderTextureDescriptor d = BloomOutLineRender.TemporaryDescriptor(cameraTextureDescriptor, downSample);
        cmd.GetTemporaryRT(tempHandle1.Name!, d, FilterMode.Point);
        cmd.GetTemporaryRT(tempHandle2.Name!, d, FilterMode.Point);
        cmd.GetTemporaryRT(tempHandle3.Name!, d, FilterMode.Point);
        ConfigureTarget(tempHandle1.Identifier());
        // Clearing to transparent leaves pixels without a tagged object empty, so old texture
        // content does not leak into the blur.
        ConfigureClear(TargetClear.All, Color.Clear);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get(cmdName);
        context.ExecuteCommandBuffer(cmd);
        // Empties the buffer after the first submission, so the one at the end carries only the
        // commands recorded below.
        cmd.Clear();
        cmd.DrawRenderers(shaderTagId, m_FilteringSettings, SortingCriteria.CommonTransparent);
        RenderTargetIdentifier one = tempHandle1.Identifier();
        RenderTargetIdentifier two = tempHandle2.Identifier();
        RenderTargetIdentifier three = tempHandle3.Identifier();
        cmd.Blit(one, two, haloMat, 0);
        // Each iteration ends in the second texture, which is why that one is published; with a
        // count of 0 it holds the prefiltered drawing.
        for (int i = 0; i < blitNum; i++)
        {
            cmd.Blit(two, three, haloMat, 2);
            cmd.Blit(three, two, haloMat, 3);
        }

        cmd.SetGlobalTexture(globalName, two);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(tempHandle1.Name!);
        cmd.ReleaseTemporaryRT(tempHandle2.Name!);
        cmd.ReleaseTemporaryRT(tempHandle3.Name!);
    }
}
