using System.Reflection;

namespace KZ.Engine.Documents;

/// <summary>
/// An event whose listeners can be written into documents as calls of a method by name on a component of the
/// same document; clones get the same calls, bound to the cloned components.
/// </summary>
internal interface IPersistentCalls
{
    /// <summary>The parameter type a method may take to receive the event's own argument, if it has one.</summary>
    Type? DynamicArgument { get; }

    void AddPersistentCall(Component target, MethodInfo method, object? argument);

    /// <summary>A new event with the same written calls, their targets mapped through <paramref name="remap"/>.</summary>
    object CloneRemapped(Func<Component, Component> remap);
}
