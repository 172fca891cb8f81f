using KZ.Engine;
using KZ.Engine.CrashReports;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;

namespace QuorinHot;

/// <summary>
/// Bundle names come from manifests, that is from servers. A name that the path rules refuse (rooted, a drive,
/// a ".." segment), one with a "." segment or naming a folder, and one that addresses a file or folder the client
/// keeps for itself in the same folder as the store is refused here with an error in the engine's log, before
/// anything is opened, written or deleted under it.
/// </summary>
internal static class StoreNames
{
    /// <summary>
    /// Files the client writes beside the bundles, each taken from its writer; a name that starts with one of them
    /// is refused too, since the writers add suffixes of their own (a temporary copy, a damaged file kept aside).
    /// </summary>
    private static readonly string[] ReservedFiles =
    [
        Settings.FileName,
        LoginRecordProtector.KeyFileName,
        BasicInfoSaveHelper.deviceFile,
        BasicInfoSaveHelper.userFile,
        PathHelper.FullManifestName,
        PathHelper.SSOManifestName,
        PathHelper.LocalManifestName,
        PathHelper.InpackManifestName,
        Path.GetFileNameWithoutExtension(PathHelper.CodeFileName) + ".",
    ];

    /// <summary>Folders the client keeps beside the bundles; a name whose first segment is one of them is refused.</summary>
    private static readonly string[] ReservedFolders =
    [
        CrashReporter.FolderName,
        DesktopActivity.FolderName,
        Logger.LogFolderName,
    ];

    public static bool TryLocalFile(string bundle, out string path)
    {
        try
        {
            CheckOwnNames(bundle);
            path = PathHelper.BundleToLocalFile(bundle);
            return true;
        }
        catch (ArgumentException error)
        {
            EngineLog.Error("Refused bundle name \"" + bundle + "\": " + error.Message);
            path = "";
            return false;
        }
    }

    public static bool IsAllowed(string bundle) => TryLocalFile(bundle, out _);

    private static void CheckOwnNames(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ReadOnlySpan<char> name = bundle;
        int end = name.IndexOfAny('/', '\\');
        ReadOnlySpan<char> first = end < 0 ? name : name[..end];
        foreach (Range part in name.SplitAny('/', '\\'))
        {
            if (name[part] is ".")
            {
                throw new ArgumentException($"Bundle name '{bundle}' has a \".\" segment; a bundle is named by its plain path.", nameof(bundle));
            }
        }

        if (bundle.Length > 0 && bundle[^1] is '/' or '\\')
        {
            throw new ArgumentException($"Bundle name '{bundle}' names a folder, not a file.", nameof(bundle));
        }

        // The stores of the phones and of the desktop's case-insensitive file systems treat case alike: so must this.
        foreach (string file in ReservedFiles)
        {
            if (first.StartsWith(file, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"Bundle name '{bundle}' would address the client's own file '{file}'.", nameof(bundle));
            }
        }

        foreach (string folder in ReservedFolders)
        {
            if (first.Equals(folder, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"Bundle name '{bundle}' would address the client's own folder '{folder}'.", nameof(bundle));
            }
        }
    }
}
