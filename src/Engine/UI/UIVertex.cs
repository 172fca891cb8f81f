using System.Numerics;

namespace KZ.Engine.UI;

/// <summary>
/// One vertex of a UI mesh: position in the graphic's local units (y up), colour, and texture coordinates
/// with u to the right and v down from the texture's top edge.
/// </summary>
public record struct UIVertex(Vector3 Position, Color32 Color, Vector2 UV);
