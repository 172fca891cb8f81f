namespace KZ.Engine.Documents;

/// <summary>Lets documents set a non-public field of a component (public fields and settable properties are always open).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DocumentFieldAttribute : Attribute
{
}
