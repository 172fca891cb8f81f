namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// A step of a camera frame that a feature queues at an event. Each frame it is queued, the pipeline calls
/// <see cref="Configure"/> (get temporary textures, choose a target), then <see cref="Execute"/>, and once the
/// camera is done <see cref="FrameCleanup"/> (release what it got).
/// </summary>
public abstract class ScriptableRenderPass
{
    private RenderTargetIdentifier target;
    private TargetClear clearFlag;
    private Color clearColor;

    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    internal RenderTargetIdentifier ConfiguredTarget => target;

    internal TargetClear ConfiguredClear => clearFlag;

    internal Color ConfiguredClearColor => clearColor;

    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Makes <paramref name="colorAttachment"/> the target while this pass executes (else the camera target).</summary>
    protected void ConfigureTarget(RenderTargetIdentifier colorAttachment) => target = colorAttachment;

    /// <summary>Clears the configured target before the pass executes.</summary>
    protected void ConfigureClear(TargetClear flag, Color color)
    {
        clearFlag = flag;
        clearColor = color;
    }

    /// <summary>Forgets last frame's target and clear, before <see cref="Configure"/> chooses again.</summary>
    internal void ResetTarget()
    {
        target = default;
        clearFlag = TargetClear.None;
        clearColor = default;
    }
}
