using System.Numerics;

namespace KZ.Engine.Platform;

/// <summary>One change of the primary button within a frame: where the pointer was, and whether it went down or up.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Down);
