namespace KZ.Engine.Tests.Documents;

/// <summary>Shares its simple name with another test component, so a document must name it in full.</summary>
public sealed class Duplicate : Component
{
}
