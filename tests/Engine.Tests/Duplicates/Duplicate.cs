namespace KZ.Engine.Tests.Duplicates;

/// <summary>Shares its simple name with another test component, so a document must name it in full.</summary>
public sealed class Duplicate : Component
{
}
