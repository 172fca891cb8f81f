using System.Globalization;
using System.Text.Json;
using KZ.Engine.Platform;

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
    internal string ToJson() => JsonSerializer.Serialize(this, ShellJsonContext.Default.BaseVersionMod);

    /// <summary>
    /// Reads a stored record. Keys that are missing keep their fresh value, "StoreKey" and unknown keys are
    /// ignored; a value of the wrong JSON type, or text that is not one JSON object, gives no record.
    /// </summary>
    internal static BaseVersionMod? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize(text, ShellJsonContext.Default.BaseVersionMod);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
