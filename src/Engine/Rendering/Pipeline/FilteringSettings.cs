namespace KZ.Engine.Rendering.Pipeline;

/// <summary>Which of a camera's visible renderers a draw keeps: by render queue and by the object's layer.</summary>
public record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask = -1, uint RenderingLayerMask = uint.MaxValue, bool ExcludeMotionVectorObjects = false)
{
    /// <summary>Whether a renderer in the transparent queue on <paramref name="layer"/> passes.</summary>
    public readonly bool Keeps(int layer) =>
        RenderQueueRange.Contains(RenderQueueRange.TransparentQueue) && (uint)layer < 32u && (LayerMask & (1 << layer)) != 0;
}
