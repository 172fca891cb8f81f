using System.Globalization;
using System.Text.Json;
using KZ.Engine;

/// <summary>
/// The texts battle characters send the game over and over (stamped event texts, damage records, status reports), made
/// once in a run and handed out again: the characters of every battle fire the same few events with the same ids, so a
/// battle after the first makes none. The game reads what it is handed; it must not change a stamped list.
/// </summary>
internal sealed class BattleTexts
{
    /// <summary>The content has a few hundred at most; past this the texts start over rather than grow without end.</summary>
    private const int MaxTexts = 4096;

    private readonly Dictionary<(string Text, int Id), string[]> stamps = [];
    private readonly Dictionary<(int Id, int Species), string> damage = [];
    private readonly Dictionary<(string Name, string Status, string Template, string Suffix), string> status = [];

    public static BattleTexts Current => RunServices.Current.Get<BattleTexts>();

    /// <summary>The event text with every "{0}" replaced by the id, split at every "&amp;" (empty pieces kept).</summary>
    public static string[] Stamp(string text, int id)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("{0}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Split('&');
    }

    public string[] Stamped(string text, int id)
    {
        if (!stamps.TryGetValue((text, id), out string[]? pieces))
        {
            pieces = Stamp(text, id);
            Keep(stamps, (text, id), pieces);
        }

        return pieces;
    }

    public string Damage(int id, int species)
    {
        if (!damage.TryGetValue((id, species), out string? text))
        {
            var record = new DamageEventParameters { id = id, skillSpecies = species };
            text = JsonSerializer.Serialize(record, BattleJsonContext.Default.DamageEventParameters);
            Keep(damage, (id, species), text);
        }

        return text;
    }

    /// <summary>The status report of an object: its name without "(Clone)", "_", the status and the suffix, put into the template at "%1%".</summary>
    public string Status(string objectName, string statusName, string template, string suffix)
    {
        if (!status.TryGetValue((objectName, statusName, template, suffix), out string? text))
        {
            string eventId = objectName.Replace("(Clone)", "", StringComparison.Ordinal) + "_" + statusName + suffix;
            text = template.Replace("%1%", eventId, StringComparison.Ordinal);
            Keep(status, (objectName, statusName, template, suffix), text);
        }

        return text;
    }

    private static void Keep<TKey, TValue>(Dictionary<TKey, TValue> texts, TKey key, TValue value)
        where TKey : notnull
    {
        if (texts.Count >= MaxTexts)
        {
            texts.Clear();
        }

        texts[key] = value;
    }
}
