using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace Plugin.Effect;

/// <summary>
/// Makes the objects whose shaders carry the "InitRender", "HaloRender" or "OutlineRender" passes glow: they are
/// drawn again into textures, blurred into a halo and an outline, combined, bloomed and composited over the
/// camera image after the transparents. It runs only while a <see cref="BloomOutLineManager"/> is enabled.
/// </summary>
public sealed class BloomOutLineRender : ScriptableRendererFeature
{
    /// <summary>Declared for the pipeline document; the passes run at their own fixed events.</summary>
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingTransparents;

    public Material? haloMat;
    public Material? outlineMat;
    public bool OpenBloom = true;

    public DrawInitPass? dwInitPass;
    public DrawHaloPass? dwHaloPass;
    public DrawHaloPass? dwOutlinePass;
    public DrawBloomPass? dwBloomPass;
    public BlitFinalPass? blitPass;

    /// <summary>The enabled <see cref="BloomOutLineManager"/> components of the run; the feature runs while it is positive.</summary>
    public static int InRenderNum
    {
        get => RunServices.Current.Get<Counter>().Value;
        set => RunServices.Current.Get<Counter>().Value = value;
    }

    public override void Create()
    {
        if (haloMat is null || outlineMat is null)
        {
            return;
        }

        dwInitPass = new DrawInitPass("InitRender") { RenderPassEvent = RenderPassEvent.BeforeRenderingTransparents };
        dwHaloPass = new DrawHaloPass("HaloRender", haloMat, 4, 1) { RenderPassEvent = RenderPassEvent.BeforeRenderingTransparents };
        dwOutlinePass = new DrawHaloPass("OutlineRender", outlineMat, 2, 1) { RenderPassEvent = RenderPassEvent.BeforeRenderingTransparents };
        dwBloomPass = new DrawBloomPass("BloomRender", haloMat, 4, 1, OpenBloom) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
        blitPass = new BlitFinalPass(haloMat) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (dwInitPass is null || dwHaloPass is null || dwOutlinePass is null || dwBloomPass is null || blitPass is null || InRenderNum <= 0)
        {
            return;
        }

        renderer.EnqueuePass(dwInitPass);
        renderer.EnqueuePass(dwHaloPass);
        renderer.EnqueuePass(dwOutlinePass);
        renderer.EnqueuePass(dwBloomPass);
        blitPass.Setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(blitPass);
    }

    /// <summary>The description every temporary texture of these passes starts from: default colour, one sample, divided size.</summary>
    internal static RenderTextureDescriptor TemporaryDescriptor(RenderTextureDescriptor camera, int downSample)
    {
        RenderTextureDescriptor d = camera with { ColorFormat = RenderTextureFormat.Default, MsaaSamples = 1 };
        if (downSample > 1)
        {
            d = d with { Width = d.Width / downSample, Height = d.Height / downSample };
        }

        return d;
    }

    private sealed class Counter
    {
        public int Value;
    }
}
