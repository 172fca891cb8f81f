namespace KZ.Engine.Platform;

/// <summary>
/// The current run's folders: the installed package (read-only), persistent data and app data. The player sets
/// them in its world; each world has its own.
/// </summary>
public static class AppFolders
{
    /// <summary>The installed package folder, read-only.</summary>
    public static string StreamingAssets => Run.StreamingAssets;

    /// <summary>The writable folder that survives updates of the app.</summary>
    public static string PersistentData => Run.PersistentData;

    /// <summary>The app's own data folder (the package's parent on a desktop install).</summary>
    public static string AppData => Run.AppData;

    public static bool IsConfigured => Run.IsConfigured;

    private static AppFolderSet Run => RunServices.Current.Get<AppFolderSet>();

    /// <summary>Sets the current run's folders (paths without a trailing separator); the persistent-data folder is created.</summary>
    public static void Configure(string streamingAssetsFolder, string persistentDataFolder, string? appDataFolder = null) =>
        Run.Configure(streamingAssetsFolder, persistentDataFolder, appDataFolder);
}
