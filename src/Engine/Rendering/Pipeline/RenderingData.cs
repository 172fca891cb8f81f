namespace KZ.Engine.Rendering.Pipeline;

/// <summary>What features and passes know of the camera frame being drawn.</summary>
public struct RenderingData
{
    public CameraData CameraData;
}
