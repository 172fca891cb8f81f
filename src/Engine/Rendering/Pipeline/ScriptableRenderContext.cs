namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The pipeline's hand to a pass while it executes: the buffers it records run through it.</summary>
public readonly struct ScriptableRenderContext
{
    private readonly RenderPipelineRunner? runner;

    internal ScriptableRenderContext(RenderPipelineRunner runner) => this.runner = runner;

    /// <summary>Runs the buffer's commands now, in order; the buffer keeps them until cleared.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (runner is null)
        {
            throw new InvalidOperationException("A render context is used outside the pipeline's frame.");
        }

        runner.Execute(buffer);
    }
}
