namespace KZ.Engine;

/// <summary>The app's folders: the installed package (read-only), persistent data and app data.</summary>
public static class AppFolders
{
    private static string? streamingAssets;
    private static string? persistentData;
    private static string? appData;

    /// <summary>The installed package folder, read-only.</summary>
    public static string StreamingAssets => streamingAssets ?? throw NotConfigured();

    /// <summary>The writable folder that survives updates of the app.</summary>
    public static string PersistentData => persistentData ?? throw NotConfigured();

    /// <summary>The app's own data folder (the package's parent on a desktop install).</summary>
    public static string AppData => appData ?? throw NotConfigured();

    public static bool IsConfigured => streamingAssets is not null;

    /// <summary>Sets the folders (paths without a trailing separator); the persistent-data folder is created.</summary>
    public static void Configure(string streamingAssetsFolder, string persistentDataFolder, string? appDataFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(streamingAssetsFolder);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataFolder);
        streamingAssets = Trim(Path.GetFullPath(streamingAssetsFolder));
        persistentData = Trim(Path.GetFullPath(persistentDataFolder));
        appData = Trim(Path.GetFullPath(appDataFolder ?? Path.Combine(streamingAssets, "..")));
        Directory.CreateDirectory(persistentData);
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;

    private static InvalidOperationException NotConfigured() =>
        new("The app folders are not configured; the player sets them before the first scene.");
}
