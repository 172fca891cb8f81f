using KZ.Engine.Content;

namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// One command as a buffer recorded it and as the frame's log keeps it once executed. <see cref="Name"/> is
/// the texture a temporary or global command names (or the tag of a draw); <see cref="Width"/> and
/// <see cref="Height"/> the size got; <see cref="Drawn"/> how many renderers a draw drew.
/// </summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    string Buffer,
    string? Name = null,
    RenderTargetIdentifier Source = default,
    RenderTargetIdentifier Destination = default,
    Material? Material = null,
    int Pass = -1,
    int Width = 0,
    int Height = 0,
    FilterMode Filter = FilterMode.Point,
    TargetClear Clear = TargetClear.None,
    Color ClearColor = default,
    FilteringSettings Filtering = default,
    SortingCriteria Sorting = SortingCriteria.None,
    int Drawn = 0);
