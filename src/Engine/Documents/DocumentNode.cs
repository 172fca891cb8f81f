using System.Text.Json;

namespace KZ.Engine.Documents;

/// <summary>One object of a parsed document, with its components and children.</summary>
internal sealed class DocumentNode
{
    public required string Name { get; init; }

    public string? Id { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string Tag { get; init; } = "Untagged";

    public required string Path { get; init; }

    public List<DocumentComponent> Components { get; } = [];

    public List<DocumentNode> Children { get; } = [];
}

/// <summary>One component entry: its type name and its fields as they stand in the document.</summary>
internal sealed class DocumentComponent
{
    public required string TypeName { get; init; }

    public string? Id { get; init; }

    public List<KeyValuePair<string, JsonElement>> Fields { get; } = [];
}
