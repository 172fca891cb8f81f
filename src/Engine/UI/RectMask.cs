namespace KZ.Engine.UI;

/// <summary>
/// Clips the graphics below its object to its rectangle (as it lies on screen, its bounding box when turned),
/// for drawing and for the pointer. Masks below masks clip to the overlap of all of them; the mask's own
/// object is not clipped by it. A graphic whose material's shader declares "_ClipRect" is also told the clip
/// rectangle in screen pixels (x min, y min, x max, y max) and "_ClipScale", screen pixels per canvas unit, so
/// it can soften its edges.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The clip rectangle the last layout gave the graphics below it, in screen pixels (y down).</summary>
    public Rect? ScreenRect { get; internal set; }

    protected override void OnCreate() => _ = Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();
}
