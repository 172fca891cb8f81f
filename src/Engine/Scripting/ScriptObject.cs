namespace KZ.Engine.Scripting;

/// <summary>
/// Stands for "any script object" in callback shapes: a shape registered with this type accepts every
/// script type that has no adaptor of its own, as an interpreter sees them all as one native type.
/// </summary>
public sealed class ScriptObject
{
    private ScriptObject()
    {
    }
}
