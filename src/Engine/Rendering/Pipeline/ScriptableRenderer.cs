namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The renderer of one camera frame: features queue their passes on it.</summary>
public sealed class ScriptableRenderer
{
    private readonly RenderPipelineRunner runner;

    internal ScriptableRenderer(RenderPipelineRunner runner) => this.runner = runner;

    /// <summary>The camera's colour target: the picture passes read and write before the player shows it.</summary>
    public RenderTargetIdentifier CameraColorTarget => RenderTargetIdentifier.CameraTarget;

    public void EnqueuePass(ScriptableRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        runner.Enqueue(pass);
    }
}
