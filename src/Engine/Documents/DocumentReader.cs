/*
 * Parses the JSON text and walks it recursively into DocumentNode trees, which DocumentBuilder
 * later checks against the component types. Wrong structure raises a DocumentException with the
 * path reached so far, while a missing or mistyped name, flag, layer or tag falls back to a
 * default. Field values stay raw JSON, since their target types are not known here. One id set is
 * passed through the whole walk to find duplicates.
 */
using System.Text.Json;

namespace KZ.Engine.Documents;

/// <summary>
/// Reads the JSON form shared by templates and scenes:
/// {"objects": [{"name", "id"?, "active"?, "layer"?, "tag"?, "components": [{"type", "id"?, "fields": {..}}], "children": [..]}]}.
/// </summary>
internal static class DocumentReader
{
    /// <summary>
    /// Roots count as depth 0, so 65 levels are accepted. Each level costs two JSON levels (the
    /// object and its "children" array), so an object at depth 65 sits at JSON level 133, well
    /// under the parser's limit of 64 * 3 + 8 = 200. The check in ReadNode therefore answers first
    /// and can name the path, with room left for nested field values.
    /// </summary>
    private const int MaxDepth = 64;

    public static List<DocumentNode> Read(string document, string json)
    {
        JsonElement root;
        try
        {
            using JsonDocument parsed = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 3 + 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the parsed document, which is disposed on leaving this block; the
            // nodes go on holding field values taken from it.
            root = parsed.RootElement.Clone();
        }
        catch (JsonException error)
        {
            throw new DocumentException(document, null, null, $"not valid JSON ({error.Message})", error);
        }

        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new DocumentException(document, null, null, "the document needs an \"objects\" array");
        }

        var nodes = new List<DocumentNode>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement element in objects.EnumerateArray())
        {
            nodes.Add(ReadNode(document, element, null, ids, 0));
        }

        return nodes;
    }

    private static DocumentNode ReadNode(string document, JsonElement element, string? parentPath, HashSet<string> ids, int depth)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            // The entry has no name to report, so the error carries the parent's path, or none for
            // a root.
            throw new DocumentException(document, parentPath, null, "an object entry is not a JSON object");
        }

        string name = element.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        // A child "Img_Bg" of "Dialog" gets "Dialog/Img_Bg". Siblings may share a name, so the
        // path serves messages and only ids identify an object.
        string path = parentPath is null ? name : parentPath + "/" + name;
        if (depth > MaxDepth)
        {
            throw new DocumentException(document, path, null, $"objects are nested deeper than {MaxDepth}");
        }

        // Only a literal false deactivates an object: "active": 0 or null leaves it on. A layer
        // that is not a whole 32-bit number, such as 2.5 or "3", becomes 0.
        var node = new DocumentNode
        {
            Name = name,
            Path = path,
            Id = ReadId(document, element, path, ids),
            Active = !element.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False,
            Layer = element.TryGetProperty("layer", out JsonElement l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int layer) ? layer : 0,
            Tag = element.TryGetProperty("tag", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Untagged",
        };

        if (element.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw new DocumentException(document, path, null, "\"components\" is not an array");
            }

            foreach (JsonElement c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new DocumentException(document, path, null, "a component entry needs a \"type\" name");
                }

                var component = new DocumentComponent { TypeName = type.GetString()!, Id = ReadId(document, c, path, ids) };
                if (c.TryGetProperty("fields", out JsonElement fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object)
                    {
                        throw new DocumentException(document, path, component.TypeName, "\"fields\" is not an object");
                    }

                    foreach (JsonProperty field in fields.EnumerateObject())
                    {
                        // A field name written twice is kept twice, in document order; the builder
                        // sets both, so the later value stands.
                        component.Fields.Add(new(field.Name, field.Value));
                    }
                }

                node.Components.Add(component);
            }
        }

        if (element.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new DocumentException(document, path, null, "\"children\" is not an array");
            }

            foreach (JsonElement child in children.EnumerateArray())
            {
                node.Children.Add(ReadNode(document, child, path, ids, depth + 1));
            }
        }

        return node;
    }

    private static string? ReadId(string document, JsonElement element, string path, HashSet<string> ids)
    {
        if (!element.TryGetProperty("id", out JsonElement id))
        {
            return null;
        }

        // Numbers and texts become the same kind of key, so 7 and "7" collide, and a reference may
        // use either form. An explicit null is refused, unlike an absent id.
        string? key = id.ValueKind switch
        {
            JsonValueKind.Number or JsonValueKind.String => id.ToString(),
            _ => null,
        };
        if (key is null)
        {
            throw new DocumentException(document, path, null, "an \"id\" must be a number or a text");
        }

        if (!ids.Add(key))
        {
            throw new DocumentException(document, path, null, $"id {key} is used twice");
        }

        return key;
    }
}
