namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The shape of a render texture: its size in pixels, colour format, depth bits and samples per pixel.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat ColorFormat, int DepthBufferBits, int MsaaSamples)
{
    /// <summary>A camera-like target of that size: default colour, 24 depth bits, one sample.</summary>
    public static RenderTextureDescriptor Of(int width, int height) => new(width, height, RenderTextureFormat.Default, 24, 1);
}
