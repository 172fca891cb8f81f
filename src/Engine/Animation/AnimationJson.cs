/*
 * Turns JSON into the typed values the animation documents need, with each fault raised as an
 * AnimationDocumentException that carries the document name and the caller's description of the
 * place. ParseRoot comes first and yields an element that outlives the parser; the other methods
 * then pick members out of such elements. The methods that look up a member need an owner that is
 * a JSON object, because the lookup itself throws another exception on any other kind, so callers
 * check the kind first.
 */
using System.Globalization;
using System.Text.Json;

namespace KZ.Engine.Animation;

/// <summary>Reading helpers shared by the animation documents; every fault names the document and where it is.</summary>
internal static class AnimationJson
{
    public static JsonElement ParseRoot(string document, string json)
    {
        try
        {
            using JsonDocument parsed = JsonDocument.Parse(json);
            // The parsed document is disposed on leaving this block and its elements die with it;
            // the clone stays usable for the caller.
            JsonElement root = parsed.RootElement.Clone();
            // This exception passes the catch below untouched, since only JsonException is caught
            // there.
            return root.ValueKind == JsonValueKind.Object ? root : throw new AnimationDocumentException(document, "the document is not a JSON object");
        }
        catch (JsonException error)
        {
            throw new AnimationDocumentException(document, "not JSON: " + error.Message, error);
        }
    }

    /// <summary>
    /// An explicit null counts as missing here, whereas Number and Bool refuse it. Without a
    /// fallback, a missing member is a fault.
    /// </summary>
    public static string String(string document, JsonElement owner, string member, string where, string? fallback = null)
    {
        if (!owner.TryGetProperty(member, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback ?? throw new AnimationDocumentException(document, $"{where} has no \"{member}\"");
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new AnimationDocumentException(document, $"{where}: \"{member}\" is not a text");
    }

    public static float Number(string document, JsonElement owner, string member, string where, float fallback)
    {
        if (!owner.TryGetProperty(member, out JsonElement value))
        {
            return fallback;
        }

        return Number(document, value, $"{where}: \"{member}\"");
    }

    public static float Number(string document, JsonElement value, string where)
    {
        // The finite test is needed because a number too large for a float, such as 1e999, can be
        // read as infinity without the read failing.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float number) || !float.IsFinite(number))
        {
            throw new AnimationDocumentException(document, $"{where} is not a finite number");
        }

        return number;
    }

    public static bool Bool(string document, JsonElement owner, string member, string where, bool fallback)
    {
        if (!owner.TryGetProperty(member, out JsonElement value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AnimationDocumentException(document, $"{where}: \"{member}\" is not true or false"),
        };
    }

    public static JsonElement Array(string document, JsonElement owner, string member, string where, bool required)
    {
        if (!owner.TryGetProperty(member, out JsonElement value))
        {
            // The default element has the kind Undefined, which Items reads as an empty list, so
            // callers need no test for a missing optional member.
            return required ? throw new AnimationDocumentException(document, $"{where} has no \"{member}\"") : default;
        }

        return value.ValueKind == JsonValueKind.Array ? value : throw new AnimationDocumentException(document, $"{where}: \"{member}\" is not a list");
    }

    /// <summary>
    /// Precedes every loop over an optional list; an element that is not an array yields nothing.
    /// </summary>
    public static IEnumerable<JsonElement> Items(JsonElement array) =>
        array.ValueKind == JsonValueKind.Array ? array.EnumerateArray() : [];

    public static Color ParseColor(string document, JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // The leading # is optional, as the length is measured after it is trimmed.
            string text = value.GetString()!.TrimStart('#');
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
            {
                if (text.Length == 6)
                {
                    // Six digits lack an alpha, so the value moves up one byte and gets full
                    // alpha: FF8000 becomes FF8000FF, and the shifts below yield red 255, green
                    // 128, blue 0, alpha 255.
                    rgba = (rgba << 8) | 0xFF;
                }

                return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
        }
        else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            float r = Number(document, value[0], where);
            float g = Number(document, value[1], where);
            float b = Number(document, value[2], where);
            // Three numbers mean an opaque colour. The components are not clamped to the range 0
            // to 1 here.
            float a = value.GetArrayLength() == 4 ? Number(document, value[3], where) : 1f;
            return new Color(r, g, b, a);
        }

        throw new AnimationDocumentException(document, $"{where} is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }
}
