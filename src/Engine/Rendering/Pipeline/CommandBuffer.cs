using KZ.Engine.Content;

namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// A list of rendering commands a pass records and hands to <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>.
/// Buffers come from <see cref="CommandBufferPool"/> and go back to it; the list's storage is kept, so a pass
/// that records the same commands every frame allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = [];

    public string Name { get; set; } = "";

    public int Count => commands.Count;

    internal List<RenderCommand> Commands => commands;

    public void Clear() => commands.Clear();

    public void SetRenderTarget(RenderTargetIdentifier target) =>
        commands.Add(new RenderCommand(RenderCommandKind.SetTarget, Name, target.Name, Destination: target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        commands.Add(new RenderCommand(
            RenderCommandKind.ClearTarget,
            Name,
            Clear: (clearDepth ? TargetClear.Depth : TargetClear.None) | (clearColor ? TargetClear.Color : TargetClear.None),
            ClearColor: backgroundColor));

    /// <summary>Gets a render texture by name for this frame; it lives until released (by the pass's cleanup at the latest).</summary>
    public void GetTemporaryRT(string name, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        commands.Add(new RenderCommand(RenderCommandKind.GetTemporary, Name, name, Width: descriptor.Width, Height: descriptor.Height, Filter: filter));
    }

    public void ReleaseTemporaryRT(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary, Name, name));
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> as it is.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        commands.Add(new RenderCommand(RenderCommandKind.Blit, Name, Source: source, Destination: destination));

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> with one pass of the
    /// material's shader, which reads the source as its main texture; source and destination may be one texture.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int shaderPass) =>
        commands.Add(new RenderCommand(RenderCommandKind.Blit, Name, Source: source, Destination: destination, Material: material, Pass: shaderPass));

    /// <summary>Lets every shader read the texture under that uniform name until the frame ends or it is set again.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        commands.Add(new RenderCommand(RenderCommandKind.SetGlobalTexture, Name, name, Source: texture));
    }

    /// <summary>
    /// Draws the camera's visible renderers whose material's shader has a pass tagged <paramref name="tag"/>
    /// (that pass only) and that <paramref name="filtering"/> keeps, into the current target.
    /// </summary>
    public void DrawRenderers(ShaderTagId tag, FilteringSettings filtering, SortingCriteria sorting)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag.Name);
        commands.Add(new RenderCommand(RenderCommandKind.DrawRenderers, Name, tag.Name, Filtering: filtering, Sorting: sorting));
    }

    public override string ToString() => Name;
}
