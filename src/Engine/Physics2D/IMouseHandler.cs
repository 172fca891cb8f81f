namespace KZ.Engine.Physics2D;

/// <summary>
/// Pointer messages for a component on an object with a 2D collider. The pointer reaches the topmost collider
/// under it through the cameras, and only where no UI is under it; a handler takes the messages it needs.
/// </summary>
public interface IMouseHandler
{
    /// <summary>The pointer came over the collider.</summary>
    void OnMouseEnter()
    {
    }

    /// <summary>The pointer left the collider (or UI came between them).</summary>
    void OnMouseExit()
    {
    }

    /// <summary>The pointer went down on the collider.</summary>
    void OnMouseDown()
    {
    }

    /// <summary>The pointer went up after going down on the collider, wherever it is now.</summary>
    void OnMouseUp()
    {
    }

    /// <summary>Each frame the pointer is held after going down on the collider, wherever it is now.</summary>
    void OnMouseDrag()
    {
    }
}
