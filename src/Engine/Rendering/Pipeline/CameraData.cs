namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The camera a frame of the pipeline draws and the description of its colour target.</summary>
public readonly record struct CameraData(Camera Camera, RenderTextureDescriptor CameraTargetDescriptor)
{
    /// <summary>The players have no editor's scene view; kept so passes can say they skip one.</summary>
    public bool IsSceneViewCamera => false;
}
