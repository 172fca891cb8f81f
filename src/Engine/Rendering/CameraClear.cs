namespace KZ.Engine.Rendering;

/// <summary>What a camera does with its viewport before it draws.</summary>
public enum CameraClear
{
    /// <summary>Fills the viewport with the camera's background colour.</summary>
    SolidColor,

    /// <summary>Draws over what is there (a camera on top of another).</summary>
    Nothing,
}
