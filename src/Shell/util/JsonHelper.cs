using System.Text;
using System.Text.Json;

namespace QuorinHot;

/// <summary>JSON arrays of plain records with public fields, through a reader that only parses objects.</summary>
public static class JsonHelper
{
    /// <summary>Carries a bare array as the one field of an object.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The records of a JSON array; null when the text is the JSON null.</summary>
    public static T[]? GetJsonArray<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<Wrapper<T>>("{\"array\": " + json + "}", Options)?.array;
    }

    /// <summary>
    /// Splits an array of flat arrays at its bracket positions and parses each inner array. The inner records
    /// must hold no brackets, not even in strings. Any failure gives an empty result, never an exception.
    /// </summary>
    public static T[][] GetJsonArrays<T>(string? json)
    {
        if (json is null || json.Length < 2)
        {
            return [];
        }

        try
        {
            var arrays = new List<T[]>();
            int start = json.IndexOf('[', 1);
            if (start < 0)
            {
                return [];
            }

            while (start >= 0)
            {
                int end = json.IndexOf(']', start);
                if (end < 0)
                {
                    return [];
                }

                T[]? inner = GetJsonArray<T>(json[start..(end + 1)]);
                if (inner is null)
                {
                    return [];
                }

                arrays.Add(inner);
                start = json.IndexOf('[', end);
            }

            return [.. arrays];
        }
        catch (Exception error)
        {
            // Callers treat an empty result as "no data"; a bad text must not end their routine.
            Logger.LogWarning($"GetJsonArrays<{typeof(T).Name}>: {error.Message}");
            return [];
        }
    }

    /// <summary>"[" + each element's compact JSON joined with "," + "]".</summary>
    public static string ToJsonArray<T>(IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder("[");
        bool first = true;
        foreach (T item in list)
        {
            if (!first)
            {
                text.Append(',');
            }

            text.Append(JsonSerializer.Serialize(item, Options));
            first = false;
        }

        return text.Append(']').ToString();
    }
}
