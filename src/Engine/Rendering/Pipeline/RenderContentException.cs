namespace KZ.Engine.Rendering.Pipeline;

/// <summary>A command a pass recorded cannot run with the content it names; the feature that queued the pass goes off.</summary>
internal sealed class RenderContentException(string message) : Exception(message);
