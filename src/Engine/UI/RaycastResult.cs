using System.Numerics;

namespace KZ.Engine.UI;

/// <summary>One UI graphic under a screen point: which object, which graphic, on which canvas.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
