/*
 * Holds the folders as one immutable record that Configure replaces whole, and reading a folder
 * before the first Configure throws, while IsConfigured can be asked at any time.
 */
namespace KZ.Engine.Platform;

/// <summary>One run's folders; see <see cref="AppFolders"/>.</summary>
internal sealed class AppFolderSet
{
    private Folders? folders;

    public string StreamingAssets => Configured.StreamingAssets;

    public string PersistentData => Configured.PersistentData;

    public string AppData => Configured.AppData;

    public bool IsConfigured => Volatile.Read(ref folders) is not null;

    private Folders Configured => Volatile.Read(ref folders) ?? throw new InvalidOperationException(
        "The app folders are not configured; the player sets them before the first scene.");

    public void Configure(string streamingAssetsFolder, string persistentDataFolder, string? appDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(streamingAssetsFolder);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataFolder);
        string streamingAssets = Trim(Path.GetFullPath(streamingAssetsFolder));
        string persistentData = Trim(Path.GetFullPath(persistentDataFolder));
        // Without an app data folder, the package's parent is used: GetFullPath resolves the "..",
        // so /games/pkg gives /games.
        string appData = Trim(Path.GetFullPath(appDataFolder ?? Path.Combine(streamingAssets, "..")));
        // Created before the new set is published, so if this throws, the earlier folders stay in
        // force.
        Directory.CreateDirectory(persistentData);

        // The three change together, so a worker reading them never sees one folder of the old set and one of the new.
        Volatile.Write(ref folders, new Folders(streamingAssets, persistentData, appData));
    }

    /// <summary>
    /// The length check keeps a lone "/" from being trimmed to an empty path.
    /// </summary>
    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;

    private sealed record Folders(string StreamingAssets, string PersistentData, string AppData);
}
