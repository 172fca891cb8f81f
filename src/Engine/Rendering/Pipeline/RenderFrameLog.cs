namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// What the pipeline did in the run's last drawn frame: the passes it ran and every command it executed, in
/// order, and the temporary textures still alive when the frame ended (none, unless a pass leaks). The lists
/// are kept from frame to frame, so keeping the log costs nothing once it has grown.
/// </summary>
public sealed class RenderFrameLog
{
    internal List<RenderPassRecord> PassList { get; } = [];

    internal List<RenderCommand> CommandList { get; } = [];

    public IReadOnlyList<RenderPassRecord> Passes => PassList;

    public IReadOnlyList<RenderCommand> Commands => CommandList;

    /// <summary>Temporary textures alive after the frame's last camera cleaned up.</summary>
    public int AliveTemporaries { get; internal set; }

    /// <summary>Whether the frame drew its cameras into the colour target to run passes over it.</summary>
    public bool UsedCameraTarget { get; internal set; }

    internal void Reset()
    {
        PassList.Clear();
        CommandList.Clear();
        AliveTemporaries = 0;
        UsedCameraTarget = false;
    }
}
