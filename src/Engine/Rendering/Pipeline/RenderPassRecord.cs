namespace KZ.Engine.Rendering.Pipeline;

/// <summary>A pass the pipeline ran in a frame, at which event, for which camera.</summary>
public readonly record struct RenderPassRecord(ScriptableRenderPass Pass, RenderPassEvent Event, Camera Camera);
