using System.Text.Json;

namespace ZEZozAve.Battle;

/// <summary>
/// The battle's cast from its content document:
/// <c>{"units": [{"key", "prefab", "hp", "attack", "defence", "speed"}], "heroes": [keys], "enemies": [keys]}</c>.
/// </summary>
public sealed class BattleSetup
{
    private BattleSetup(List<UnitStats> heroes, List<UnitStats> enemies)
    {
        Heroes = heroes;
        Enemies = enemies;
    }

    public IReadOnlyList<UnitStats> Heroes { get; }

    public IReadOnlyList<UnitStats> Enemies { get; }

    /// <summary>Reads the document; every fault names the document and what is wrong.</summary>
    /// <exception cref="FormatException">The document is malformed, names an unknown kind or has a side of the wrong size.</exception>
    public static BattleSetup Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            var kinds = new Dictionary<string, UnitStats>(StringComparer.Ordinal);
            foreach (JsonElement unit in Array(name, root, "units").EnumerateArray())
            {
                var stats = new UnitStats(Text(name, unit, "key"), Text(name, unit, "prefab"), Number(name, unit, "hp", 1), Number(name, unit, "attack", 0),
                    Number(name, unit, "defence", 0), Number(name, unit, "speed", 0));
                if (!kinds.TryAdd(stats.Key, stats))
                {
                    throw new FormatException($"{name}: the kind \"{stats.Key}\" is given twice.");
                }
            }

            return new BattleSetup(Side(name, root, "heroes", kinds), Side(name, root, "enemies", kinds));
        }
        catch (JsonException e)
        {
            throw new FormatException($"{name}: not a JSON document ({e.Message}).", e);
        }
    }

    private static List<UnitStats> Side(string name, JsonElement root, string property, Dictionary<string, UnitStats> kinds)
    {
        var side = new List<UnitStats>();
        foreach (JsonElement key in Array(name, root, property).EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.String || !kinds.TryGetValue(key.GetString()!, out UnitStats? stats))
            {
                throw new FormatException($"{name}: \"{property}\" names {key.GetRawText()}, which is no kind of the document.");
            }

            side.Add(stats);
        }

        return side.Count is >= 3 and <= 5 ? side : throw new FormatException($"{name}: \"{property}\" needs three to five characters, not {side.Count}.");
    }

    private static JsonElement Array(string name, JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out JsonElement value) && value.ValueKind == JsonValueKind.Array
            ? value
            : throw new FormatException($"{name}: \"{property}\" must be an array.");

    private static string Text(string name, JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out JsonElement value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { Length: > 0 } text
            ? text
            : throw new FormatException($"{name}: a unit's \"{property}\" must be a text that is not empty.");

    private static int Number(string name, JsonElement element, string property, int least) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)
            && number >= least && number <= 1_000_000
            ? number
            : throw new FormatException($"{name}: a unit's \"{property}\" must be a whole number from {least} to 1000000.");
}
