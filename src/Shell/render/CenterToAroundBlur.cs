using KZ.Engine;
using KZ.Engine.Rendering.Pipeline;

/// <summary>
/// Blurs the camera image from a clear centre outwards, while the game has it switched on
/// (<see cref="CenterToAroundBlurOpened"/>): twelve passes of the blur material before post-processing.
/// </summary>
public sealed class CenterToAroundBlur : ScriptableRendererFeature
{
    public CenterToAroundBlurSetting Setting = new();
    public CenterToAroundBlurRenderPass? m_scritablePass;

    public static bool CenterToAroundBlurOpened
    {
        get => Values.Opened;
        set => Values.Opened = value;
    }

    /// <summary>The blur strength; a negative value is taken as 0 in the next frame.</summary>
    public static float CenterToAroundBlurIndentity
    {
        get => Values.Indentity;
        set => Values.Indentity = value;
    }

    public static float CenterToAroundBlurClearSize
    {
        get => Values.ClearSize;
        set => Values.ClearSize = value;
    }

    /// <summary>Strong mode: full-resolution textures and doubled strength.</summary>
    public static bool CenterToAroundBlurLastBattle
    {
        get => Values.LastBattle;
        set => Values.LastBattle = value;
    }

    private static BlurValues Values => RunServices.Current.Get<BlurValues>();

    public override void Create()
    {
        m_scritablePass ??= new CenterToAroundBlurRenderPass(Setting) { RenderPassEvent = Setting.RenderEvent };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        BlurValues values = Values;
        if (!values.Opened)
        {
            return;
        }

        if (values.Indentity < 0f)
        {
            values.Indentity = 0f;
        }

        if (Setting.BlurMat is null)
        {
            EngineLog.Error("没有设置材质!");
            return;
        }

        if (m_scritablePass is not null)
        {
            m_scritablePass.Setup(renderer.CameraColorTarget);
            renderer.EnqueuePass(m_scritablePass);
        }
    }

    private sealed class BlurValues
    {
        public bool Opened;
        public float Indentity = 5f;
        public float ClearSize = 1f;
        public bool LastBattle;
    }
}
