/*
 * Keeps typed settings in memory as pairs of type name and text, loaded from a JSON file once, in
 * the constructor. Getters and setters then work on the dictionary alone, under one lock, and a
 * change reaches the disk only when Save is called. The dirty flag links the two: setters and
 * deletions raise it when they really change something, and Save does nothing while it is down.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KZ.Engine.Platform;

/// <summary>
/// Persistent key-value settings kept in one JSON file. Writes go to a temporary file that is flushed to disk
/// and then renamed over the old one, so a crash mid-write leaves the previous settings intact.
/// </summary>
public sealed class SettingsStore
{
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    // Settings hold what the player chose and cannot be fetched again, so a save is forced to the disk.
    private static readonly AtomicFileOptions SaveOptions = new() { FlushToDisk = true };

    /// <summary>
    /// Keys are compared ordinally, so "Volume" and "volume" are two settings. The type travels
    /// with the text because a getter accepts an entry only if its type matches.
    /// </summary>
    private readonly Dictionary<string, (string Type, string Value)> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // Made absolute once, so a later change of the current directory cannot send a save
        // elsewhere.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while changes are waiting for <see cref="Save"/>.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>
    /// There is no conversion between types: a key stored as a float or string yields the default
    /// here. So does an int entry whose text does not parse, such as "abc" in an edited file.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, TypeInt, out string raw) && int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, TypeFloat, out string raw) && float.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, TypeString, out string raw) ? raw : defaultValue;

    public void SetInt(string key, int value) => Put(key, TypeInt, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The invariant culture keeps 0.5 as "0.5" even where the decimal sign is a comma, and "R"
    /// gives text that parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Put(key, TypeFloat, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Put(key, TypeString, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            // Removing an absent key leaves the flag as it was, so it causes no write.
            IsDirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            IsDirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes pending changes to disk atomically.</summary>
    public void Save()
    {
        string text;
        // The text is built under the lock, so it is one consistent snapshot; the slower disk work
        // follows outside it and does not hold up getters and setters.
        lock (gate)
        {
            if (!IsDirty)
            {
                return;
            }

            var root = new JsonObject();
            foreach ((string key, (string type, string value)) in values)
            {
                root[key] = new JsonObject { ["type"] = type, ["value"] = value };
            }

            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            IsDirty = false;
        }

        string? folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            // Needed for a first save into a folder that does not exist yet; an existing one is
            // left alone.
            Directory.CreateDirectory(folder);
        }

        AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(text), SaveOptions);
    }

    private bool TryGet(string key, string type, out string raw)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out (string Type, string Value) entry) && entry.Type == type)
            {
                raw = entry.Value;
                return true;
            }
        }

        raw = "";
        return false;
    }

    private void Put(string key, string type, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Type and text must both match to count as unchanged. After SetInt("a", 1),
            // SetString("a", "1") replaces the entry, and GetInt("a") returns its default from
            // then on.
            if (values.TryGetValue(key, out (string Type, string Value) old) && old.Type == type && old.Value == value)
            {
                return;
            }

            values[key] = (type, value);
            IsDirty = true;
        }
    }

    /// <summary>
    /// Runs without the lock because only the constructor calls it. It fills the dictionary
    /// directly rather than through Put, so freshly loaded settings are not dirty.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(FilePath));
            if (root is not JsonObject obj)
            {
                // Caught below, so valid JSON of the wrong shape, such as [1] or null, is treated
                // like a file that does not parse.
                throw new JsonException("the root is not an object");
            }

            foreach ((string key, JsonNode? node) in obj)
            {
                // An entry that is not an object, lacks either field or has an unknown type is
                // skipped, and the next save that writes leaves it out of the file.
                if (node is JsonObject entry && entry["type"]?.GetValue<string>() is string type
                    && entry["value"]?.GetValue<string>() is string value
                    && type is TypeInt or TypeFloat or TypeString)
                {
                    values[key] = (type, value);
                }
            }
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or FormatException)
        {
            // A damaged file is kept aside for inspection and the settings start empty, rather than failing the start.
            EngineLog.Error($"Settings file '{FilePath}' is unreadable ({error.Message}); starting with empty settings.");
            File.Copy(FilePath, FilePath + ".damaged", overwrite: true);
        }
    }
}
