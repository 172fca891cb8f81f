using System.Text.Json;
using KZ.Engine.Content;

namespace KZ.Engine.Documents;

/// <summary>Where a document's check stands (document, object, member) and what its ids name.</summary>
internal sealed class CompileContext
{
    public required string Document { get; init; }

    public required IAssetSource Assets { get; init; }

    /// <summary>Ids of the document: each names a <see cref="NodePlan"/> or a <see cref="ComponentPlan"/>.</summary>
    public Dictionary<string, object> Ids { get; } = new(StringComparer.Ordinal);

    public string? Path { get; set; }

    public string? Member { get; set; }

    public DocumentException Error(string reason) => new(Document, Path, Member, reason);

    /// <summary>The plan entry named by a {"ref": id} value.</summary>
    public object Target(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out JsonElement id)
            || id.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
        {
            throw Error("a reference is written {\"ref\": id}");
        }

        return Ids.TryGetValue(id.ToString(), out object? target) ? target : throw Error($"no object or component has id {id}");
    }
}
