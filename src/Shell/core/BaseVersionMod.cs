using System.Globalization;
using System.Text.Json;
using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// Which build, channel and version this client is. Filled from the package's channel configuration and kept
/// in the persistent settings under <see cref="StoreKey"/> as one JSON object.
/// </summary>
public sealed class BaseVersionMod
{
    public const string Key = "BaseVersionMod";

    /// <summary>The settings key the record is stored under.</summary>
    public string StoreKey => Key;

    public string? Platform { get; set; }

    public string? Channel { get; set; }

    /// <summary>Version of the content and game code now installed; sent to the version server.</summary>
    public string? ClientVersion { get; set; }

    /// <summary>Version of the installed package.</summary>
    public string? ApkVersion { get; set; }

    public string? Language { get; set; }

    /// <summary>Base address of the version server, without a trailing slash.</summary>
    public string? VmsUrl { get; set; }

    /// <summary>Host of the player-statistics service; only the game logic sets it.</summary>
    public string? PlayerStatUrl { get; set; }

    public bool SkipVms { get; set; }

    public string? TestHost { get; set; }

    public int TestPort { get; set; }

    /// <summary>Writes the record under "BaseVersionMod", replacing any earlier value.</summary>
    public void Save() => Settings.SetString(Key, ToJson());

    /// <summary>
    /// Copies the stored record into this one (all but <see cref="PlayerStatUrl"/>). The stored text is outside
    /// input: when it is missing or not a record of the expected shape nothing is copied and the result is
    /// false, so the caller can treat the start as a first install.
    /// </summary>
    public bool Get()
    {
        BaseVersionMod? stored = Parse(Settings.GetString(Key));
        if (stored is null)
        {
            Logger.LogWarning("stored BaseVersionMod is not a version record; treated as absent");
            return false;
        }

        Platform = stored.Platform;
        Channel = stored.Channel;
        ClientVersion = stored.ClientVersion;
        ApkVersion = stored.ApkVersion;
        Language = stored.Language;
        VmsUrl = stored.VmsUrl;
        SkipVms = stored.SkipVms;
        TestHost = stored.TestHost;
        TestPort = stored.TestPort;
        return true;
    }

    /// <summary>The digits of all segments joined and read as one integer ("1.0.3" is 103); 0 when that fails.</summary>
    public static int ConvertVersionToInt(string? versionStr)
    {
        if (versionStr is null)
        {
            return 0;
        }

        return int.TryParse(versionStr.Replace(".", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : 0;
    }

    public int GetClientVersionInt() => ConvertVersionToInt(ClientVersion);

    public int GetApkVersionInt() => ConvertVersionToInt(ApkVersion);

    /// <summary>The stored form: every readable property in declaration order, "StoreKey" first.</summary>
    internal string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(nameof(StoreKey), StoreKey);
            json.WriteString(nameof(Platform), Platform);
            json.WriteString(nameof(Channel), Channel);
            json.WriteString(nameof(ClientVersion), ClientVersion);
            json.WriteString(nameof(ApkVersion), ApkVersion);
            json.WriteString(nameof(Language), Language);
            json.WriteString(nameof(VmsUrl), VmsUrl);
            json.WriteString(nameof(PlayerStatUrl), PlayerStatUrl);
            json.WriteBoolean(nameof(SkipVms), SkipVms);
            json.WriteString(nameof(TestHost), TestHost);
            json.WriteNumber(nameof(TestPort), TestPort);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a stored record. Keys that are missing keep their fresh value, "StoreKey" and unknown keys are
    /// ignored; a value of the wrong JSON type, or text that is not one JSON object, gives no record.
    /// </summary>
    internal static BaseVersionMod? Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var record = new BaseVersionMod();
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (!record.TryRead(property))
                {
                    return null;
                }
            }

            return record;
        }
    }

    /// <summary>Takes one stored property; false when its value has the wrong JSON type for it.</summary>
    private bool TryRead(JsonProperty property)
    {
        JsonElement value = property.Value;
        bool isText = value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        switch (property.Name)
        {
            case nameof(Platform): Platform = text; return isText;
            case nameof(Channel): Channel = text; return isText;
            case nameof(ClientVersion): ClientVersion = text; return isText;
            case nameof(ApkVersion): ApkVersion = text; return isText;
            case nameof(Language): Language = text; return isText;
            case nameof(VmsUrl): VmsUrl = text; return isText;
            case nameof(PlayerStatUrl): PlayerStatUrl = text; return isText;
            case nameof(TestHost): TestHost = text; return isText;
            case nameof(SkipVms):
                SkipVms = value.ValueKind == JsonValueKind.True;
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
            case nameof(TestPort):
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int port))
                {
                    return false;
                }

                TestPort = port;
                return true;
            default:
                return true;
        }
    }
}
