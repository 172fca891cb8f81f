namespace KZ.Engine.Platform;

/// <summary>
/// The current run's persistent settings (see <see cref="SettingsStore"/>), opened by the player at start in its
/// run's persistent-data folder and saved and closed when the run ends.
/// </summary>
public static class Settings
{
    /// <summary>The settings file's name in the run's persistent-data folder.</summary>
    public const string FileName = "settings.json";

    public static SettingsStore Store => Slot.Store ?? throw new InvalidOperationException("Settings are not open; the player opens them at start.");

    public static bool IsOpen => Slot.Store is not null;

    private static SettingsSlot Slot => RunServices.Current.Get<SettingsSlot>();

    /// <summary>Opens the settings file "settings.json" of the run's persistent-data folder (or the given file).</summary>
    public static SettingsStore Open(string? filePath = null) =>
        Slot.Open(filePath ?? Path.Combine(AppFolders.PersistentData, FileName));

    /// <summary>Saves and closes the run's settings.</summary>
    public static void Close() => Slot.Close();

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Slot.Store?.Save();
}
