namespace KZ.Engine.Physics2D;

/// <summary>Trigger messages for a component on an object whose collider touches another, one of them a trigger.</summary>
public interface ITriggerHandler2D
{
    /// <summary>The other collider began to touch this object's.</summary>
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>The other collider no longer touches this object's.</summary>
    void OnTriggerExit2D(Collider2D other)
    {
    }
}
