using QRFramework;

/// <summary>A callback of an animation and the animation frame at which it runs.</summary>
public sealed class FrameHandler(float frame, RequestHandler handler)
{
    public float frame = frame;
    public RequestHandler handler = handler;
}
