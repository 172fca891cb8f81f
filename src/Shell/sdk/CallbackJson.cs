using System.Text.Json;

/// <summary>
/// Reads the flat JSON records the Java side sends with its callbacks: one object whose members are texts.
/// Numbers and booleans are taken as their JSON text (some SDK builds send codes as numbers); objects, arrays
/// and anything that is not one JSON object are refused.
/// </summary>
internal static class CallbackJson
{
    /// <summary>Longest callback text read; the records are a few hundred bytes.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>The members of the record, or absent with the reason in <paramref name="error"/>.</summary>
    public static Dictionary<string, string?>? Read(string? text, out string error)
    {
        if (string.IsNullOrEmpty(text))
        {
            error = "the text is empty";
            return null;
        }

        if (text.Length > MaxLength)
        {
            error = $"the text is longer than {MaxLength} characters";
            return null;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the text is a JSON {root.ValueKind}, not an object";
                return null;
            }

            var members = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (JsonProperty member in root.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        members[member.Name] = member.Value.GetString();
                        break;
                    case JsonValueKind.Null:
                        members[member.Name] = null;
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        members[member.Name] = member.Value.GetRawText();
                        break;
                    default:
                        error = $"member \"{member.Name}\" is a JSON {member.Value.ValueKind}, not a text";
                        return null;
                }
            }

            error = "";
            return members;
        }
        catch (JsonException parseError)
        {
            // The position only: the text itself carries an access token and must not reach a log.
            error = $"the text is not JSON (line {parseError.LineNumber}, byte {parseError.BytePositionInLine})";
            return null;
        }
    }

    public static string? Get(Dictionary<string, string?> members, string name) =>
        members.TryGetValue(name, out string? value) ? value : null;
}
