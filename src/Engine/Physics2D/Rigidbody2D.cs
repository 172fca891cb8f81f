namespace KZ.Engine.Physics2D;

/// <summary>
/// Marks an object whose colliders move by code (a kinematic body): only pairs with a body in them are tested
/// for trigger contacts, so static scenery never costs a test against itself.
/// </summary>
public sealed class Rigidbody2D : Component
{
}
