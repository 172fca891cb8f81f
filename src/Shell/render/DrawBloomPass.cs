/*
 * Merges the textures published by the earlier glow passes and leaves the result under a global
 * name for BlitFinalPass. Configure acquires three temporary textures, Execute records the combine
 * and the optional bloom into them, and FrameCleanup releases them. BloomOutLineRender enqueues
 * this pass after the init, halo and outline passes and before the final blit, and the hand-over
 * through global textures depends on that order.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace Plugin.Effect;

/// <summary>
/// Combines the published textures (pass 4) into "_CombineInitTexture" and, with <see cref="openBloom"/>,
/// blooms the combination (prefilter 1, <see cref="blitNum"/> blur iterations of passes 2 and 3, finish 5).
/// </summary>
public sealed class DrawBloomPass : ScriptableRenderPass
{
    private const string CombineTexture = "_CombineInitTexture";

    public RenderTargetHandle tempHandle1;
    public RenderTargetHandle tempHandle2;
    public RenderTargetHandle tempHandle3;
    public ShaderTagId shaderTagId;
    public Material blurMat;
    public string shaderTagIdStr;
    public int blitNum;
    public int downSample;
    public bool openBloom;

    private readonly string cmdName;

    public DrawBloomPass(string tag, Material material, int blitNum, int downSample, bool openBloom)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(material);
        tempHandle1.Init(tag + "Handle1");
        tempHandle2.Init(tag + "Handle2");
        tempHandle3.Init(tag + "Handle3");
        shaderTagId = new ShaderTagId(tag);
        blurMat = material;
        shaderTagIdStr = tag;
        this.blitNum = blitNum;
        this.downSample = downSample;
        this.openBloom = openBloom;
        cmdName = tag + "CMD";
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // BloomOutLineRender passes a downSample of 1, which keeps the camera's size; 2 would turn
        // 1920 by 1080 into 960 by 540.
        RenderTextureDescriptor d = BloomOutLineRender.TemporaryDescriptor(cameraTextureDescriptor, downSample);
        cmd.GetTemporaryRT(tempHandle1.Name!, d, FilterMode.Point);
        cmd.GetTemporaryRT(tempHandle2.Name!, d, FilterMode.Point);
        cmd.GetTemporaryRT(tempHandle3.Name!, d, FilterMode.Point);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get(cmdName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        RenderTargetIdentifier one = tempHandle1.Identifier();
        RenderTargetIdentifier two = tempHandle2.Identifier();
        RenderTargetIdentifier three = tempHandle3.Identifier();

        // The combine pass reads only the published textures; the first texture is just where it writes.
        cmd.Blit(one, one, blurMat, 4);
        // Without bloom this binding is the final one; with bloom the same name is bound again
        // below, to the third texture.
        cmd.SetGlobalTexture(CombineTexture, one);
        if (openBloom)
        {
            cmd.Blit(one, two, blurMat, 1);
            // Each iteration ends back in the second texture, whatever the count: 4 means eight
            // blits, and 0 leaves just the prefiltered image for the finishing pass.
            for (int i = 0; i < blitNum; i++)
            {
                cmd.Blit(two, three, blurMat, 2);
                cmd.Blit(three, two, blurMat, 3);
            }

            cmd.Blit(two, three, blurMat, 5);
            cmd.SetGlobalTexture(CombineTexture, three);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// The release waits until here because BlitFinalPass, a later pass, still reads one of these
    /// textures.
    /// </summary>
    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(tempHandle1.Name!);
        cmd.ReleaseTemporaryRT(tempHandle2.Name!);
        cmd.ReleaseTemporaryRT(tempHandle3.Name!);
    }
}
