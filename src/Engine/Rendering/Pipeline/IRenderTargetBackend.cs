using KZ.Engine.Content;

namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// What a draw context does for the pipeline: render textures by name, the camera's colour target and blits.
/// The pipeline keeps the bookkeeping (which textures live, the log); a backend only draws.
/// </summary>
internal interface IRenderTargetBackend
{
    /// <summary>Whether anything is drawn at all; without drawing, draws of renderers are only counted.</summary>
    bool Draws { get; }

    /// <summary>From now until <see cref="PresentCameraTarget"/> the camera target is a texture, not the screen.</summary>
    void BeginCameraTarget(int width, int height);

    /// <summary>Shows the camera target on the screen; what is drawn afterwards (the UI) goes over it.</summary>
    void PresentCameraTarget();

    void GetTemporary(string name, int width, int height, FilterMode filter);

    void ReleaseTemporary(string name);

    void SetTarget(RenderTargetIdentifier target);

    void ClearTarget(TargetClear flags, Color color);

    /// <summary>Until <see cref="EndTaggedDraw"/>, meshes draw only their shader's pass of that tag.</summary>
    void BeginTaggedDraw(string tag);

    void EndTaggedDraw();

    /// <summary>Draws the source over the destination, plainly or with a pass; false with the reason when the pass cannot be compiled.</summary>
    bool Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass, out string? problem);

    void SetGlobalTexture(string name, RenderTargetIdentifier texture);

    /// <summary>The frame is over; textures no pass asked for this frame may be given back.</summary>
    void EndPipelineFrame(bool anyTemporaries);
}
