namespace KZ.Engine.UI;

/// <summary>How a canvas maps its units to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is stretched to the screen.</summary>
    ScaleWithScreenSize,
}
