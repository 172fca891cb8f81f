/*
 * Softens the camera image by passing it back and forth between two temporary textures.
 * CenterToAroundBlur keeps one instance, hands it the colour target through Setup and then
 * enqueues it; Execute records the whole effect into one command buffer, reading strength, clear
 * size and strong mode from that feature's static properties as it runs. Both textures are
 * acquired and released within Execute, so no cleanup step is needed.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

/// <summary>
/// Copies the camera image into two textures (half size unless in strong mode), runs the blur material's pass
/// twelve times between them and copies the result back.
/// </summary>
public sealed class CenterToAroundBlurRenderPass : ScriptableRenderPass
{
    public Material? m_material;
    public string m_cmdName;
    public RenderTargetIdentifier m_source;
    public RenderTargetHandle m_temp1;
    public RenderTargetHandle m_temp2;

    public CenterToAroundBlurRenderPass(CenterToAroundBlurSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        m_material = setting.BlurMat;
        m_cmdName = setting.CmdName;
        m_temp1.Init("CTBlurTemp1");
        m_temp2.Init("CTBlurTemp2");
    }

    public void Setup(RenderTargetIdentifier src) => m_source = src;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (renderingData.CameraData.IsSceneViewCamera || !CenterToAroundBlur.CenterToAroundBlurOpened)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(m_cmdName);
        bool strong = CenterToAroundBlur.CenterToAroundBlurLastBattle;
        RenderTextureDescriptor d = renderingData.CameraData.CameraTargetDescriptor with { DepthBufferBits = 0 };
        if (!strong)
        {
            // Integer division drops an odd pixel: 1921 by 1081 becomes 960 by 540.
            d = d with { Width = d.Width / 2, Height = d.Height / 2 };
        }

        cmd.GetTemporaryRT(m_temp1.Name!, d, FilterMode.Bilinear);
        cmd.GetTemporaryRT(m_temp2.Name!, d, FilterMode.Bilinear);
        RenderTargetIdentifier one = m_temp1.Identifier();
        RenderTargetIdentifier two = m_temp2.Identifier();
        cmd.Blit(m_source, one);
        // Each round goes there and back, so the newest image is in the first texture when the
        // loop ends.
        for (int i = 0; i < 6; i++)
        {
            float strength = CenterToAroundBlur.CenterToAroundBlurIndentity;
            // The default strength of 5 gives 6, or 11 in strong mode; a strength of 0 still gives
            // 1.
            m_material?.SetFloat("_BlurSize", (strong ? strength * 2f : strength) + 1f);
            m_material?.SetFloat("_ClearAreaSize", CenterToAroundBlur.CenterToAroundBlurClearSize);
            cmd.Blit(one, two, m_material, 0);
            cmd.Blit(two, one, m_material, 0);
        }

        cmd.Blit(one, m_source);
        cmd.ReleaseTemporaryRT(m_temp1.Name!);
        cmd.ReleaseTemporaryRT(m_temp2.Name!);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
