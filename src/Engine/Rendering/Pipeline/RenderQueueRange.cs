namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// A range of render queues, both ends included. Every renderer of the world is drawn in the transparent queue
/// (<see cref="TransparentQueue"/>), so a filter keeps it when that value is in the range.
/// </summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public const int TransparentQueue = 3000;

    public static RenderQueueRange All { get; } = new(0, 5000);

    public static RenderQueueRange Opaque { get; } = new(0, 2500);

    public static RenderQueueRange Transparent { get; } = new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
