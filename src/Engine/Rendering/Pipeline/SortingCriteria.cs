namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// How a draw of renderers orders them. The world sorts every camera's renderers one way (sorting layer, order,
/// back to front, then by texture), which is <see cref="CommonTransparent"/>; a draw keeps that order.
/// </summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    OptimizeStateChanges = 8,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}
