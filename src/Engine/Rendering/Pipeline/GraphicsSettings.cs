namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// The run's render pipeline: with an asset set, every camera frame asks the asset's features for passes and
/// runs them around the camera's draw; without one the world draws as it always did.
/// </summary>
public static class GraphicsSettings
{
    public static RenderPipelineAsset? RenderPipeline
    {
        get => RunServices.Current.Find<RenderPipelineRunner>()?.Asset;
        set
        {
            if (value is null && RunServices.Current.Find<RenderPipelineRunner>() is null)
            {
                return;
            }

            RunServices.Current.Get<RenderPipelineRunner>().Asset = value;
        }
    }

    /// <summary>What the pipeline did in the last drawn frame; empty before the pipeline first ran.</summary>
    public static RenderFrameLog LastFrame => RunServices.Current.Get<RenderPipelineRunner>().Log;
}
