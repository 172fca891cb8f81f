using System.Text.Json;
using ConfigTables;
using Google.Protobuf;

namespace ZEZozAve.Battle;

/// <summary>
/// The battle's cast: the two sides from the lineup document <c>{"heroes": [keys], "enemies": [keys], "volley": [keys]}</c>,
/// each key a row of the characters' table (<see cref="Excel_UnitStat"/>); the optional "volley" names the kinds whose
/// skill strikes every enemy.
/// </summary>
public sealed class BattleSetup
{
    private BattleSetup(List<UnitStats> heroes, List<UnitStats> enemies, List<string> volley)
    {
        Heroes = heroes;
        Enemies = enemies;
        Volley = volley;
    }

    public IReadOnlyList<UnitStats> Heroes { get; }

    public IReadOnlyList<UnitStats> Enemies { get; }

    /// <summary>The kinds whose skill is the volley.</summary>
    public IReadOnlyList<string> Volley { get; }

    /// <summary>The table's rows by key; every fault names the table and the row.</summary>
    /// <exception cref="FormatException">The table is not a table file, a key is empty or given twice, or a number is out of its range.</exception>
    public static Dictionary<string, UnitStats> ReadTable(string name, byte[] table)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(table);
        Excel_UnitStat rows;
        try
        {
            rows = Excel_UnitStat.Parser.ParseFrom(table);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new FormatException($"{name}: not a table file ({e.Message}).", e);
        }

        var kinds = new Dictionary<string, UnitStats>(StringComparer.Ordinal);
        int line = 0;
        foreach (UnitStat row in rows.Data)
        {
            line++;
            if (row.Key.Length == 0 || row.Prefab.Length == 0 || row.Hp is < 1 or > 1_000_000 || row.Attack is < 0 or > 1_000_000
                || row.Defence is < 0 or > 1_000_000 || row.Speed is < 0 or > 1_000_000)
            {
                throw new FormatException($"{name}: row {line} needs a key, a template, a health from 1 and numbers from 0 to 1000000.");
            }

            if (!kinds.TryAdd(row.Key, new UnitStats(row.Key, row.Prefab, row.Hp, row.Attack, row.Defence, row.Speed)))
            {
                throw new FormatException($"{name}: the key \"{row.Key}\" is in rows before row {line} too.");
            }
        }

        return kinds;
    }

    /// <summary>Reads the lineup; every fault names the document and what is wrong.</summary>
    /// <exception cref="FormatException">The document is malformed, names a kind the table lacks or has a side of the wrong size.</exception>
    public static BattleSetup Parse(string name, string text, IReadOnlyDictionary<string, UnitStats> kinds)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(kinds);
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            return new BattleSetup(Side(name, root, "heroes", kinds), Side(name, root, "enemies", kinds), VolleyKinds(name, root, kinds));
        }
        catch (JsonException e)
        {
            throw new FormatException($"{name}: not a JSON document ({e.Message}).", e);
        }
    }

    private static List<UnitStats> Side(string name, JsonElement root, string property, IReadOnlyDictionary<string, UnitStats> kinds)
    {
        var side = new List<UnitStats>();
        foreach (JsonElement key in Array(name, root, property).EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.String || !kinds.TryGetValue(key.GetString()!, out UnitStats? stats))
            {
                throw new FormatException($"{name}: \"{property}\" names {key.GetRawText()}, which is no row of the characters' table.");
            }

            side.Add(stats);
        }

        return side.Count is >= 3 and <= 5 ? side : throw new FormatException($"{name}: \"{property}\" needs three to five characters, not {side.Count}.");
    }

    private static List<string> VolleyKinds(string name, JsonElement root, IReadOnlyDictionary<string, UnitStats> kinds)
    {
        var volley = new List<string>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("volley", out _))
        {
            return volley;
        }

        foreach (JsonElement key in Array(name, root, "volley").EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.String || !kinds.ContainsKey(key.GetString()!))
            {
                throw new FormatException($"{name}: \"volley\" names {key.GetRawText()}, which is no row of the characters' table.");
            }

            volley.Add(key.GetString()!);
        }

        return volley;
    }

    private static JsonElement Array(string name, JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out JsonElement value) && value.ValueKind == JsonValueKind.Array
            ? value
            : throw new FormatException($"{name}: \"{property}\" must be an array.");
}
