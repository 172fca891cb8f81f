namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// When in a camera's frame a queued pass runs. Passes before <see cref="AfterRenderingTransparents"/> run
/// before the camera's renderers are drawn (the world is all transparent: sprites, meshes, particles), the
/// others after them; passes of one event run in the order they were queued.
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
