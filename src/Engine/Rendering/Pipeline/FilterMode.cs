namespace KZ.Engine.Rendering.Pipeline;

/// <summary>How a render texture is sampled.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}
