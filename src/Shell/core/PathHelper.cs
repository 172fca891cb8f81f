using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// Paths and addresses of the in-package store (streaming assets), the local store and the content server.
/// Every rule is a plain concatenation: nothing is normalised and no separator is added beyond the ones shown.
/// </summary>
public static class PathHelper
{
    /// <summary>Line prefix of a patch entry in the content-server manifest.</summary>
    public const string PatchPrefix = "P:";

    /// <summary>Root of asset paths inside bundles.</summary>
    public const string HotRes = "Assets/HotRes/";

    public const string FullManifestName = "manifest2";
    public const string SSOManifestName = "manifest_";
    public const string InpackManifestName = "manifest_in";
    public const string LocalManifestName = "manifest_local";
    public const string GameRoot = "Game";
    public const string EmojiAtlas = "EmojiOneAtlas.png";
    public const string DefaultTextureRes = "default";

    /// <summary>Suffix of every bundle file in the package and on the content server.</summary>
    public const string Suffix = ".tt";

    /// <summary>Folder of the patch files on the content server.</summary>
    public const string PatchesFolder = "Patches/";

    public const string CodeFileName = "ZEZozAve.dll";
    public const string SymbolsFileName = "ZEZozAve.pdb";

    /// <summary>A compressed download in progress, deleted once decoded into the bundle's file.</summary>
    public const string RawSuffix = "_raw";

    /// <summary>A downloaded full manifest that has not been accepted yet.</summary>
    public const string TempSuffix = "_@temp@";

    /// <summary>A patched bundle being written, moved over the bundle's file once the patch applied.</summary>
    public const string PatchedSuffix = "_v2";

    /// <summary>A copy of a compressed source taken before decoding it.</summary>
    public const string DecodeSuffix = "_@decode@";

    /// <summary>An in-package file copied out into the local store.</summary>
    public const string CopiedOutSuffix = "@@";

    /// <summary>The streaming-assets folder followed by "/"; absent until <see cref="InitPaths"/>.</summary>
    public static string? InpackBundlePath => RunServices.Current.Find<RunState>()?.InpackBundlePath;

    /// <summary>The local store folder with a trailing "/"; absent until <see cref="InitPaths"/>.</summary>
    public static string? LocalResPath => RunServices.Current.Find<RunState>()?.LocalResPath;

    /// <summary>Fixes both store paths for the platform, once per run, and creates the local store folder.</summary>
    public static void InitPaths() => _ = Paths();

    /// <summary>The content server's address of a bundle; the two server manifests travel without the suffix.</summary>
    public static string BundleToRemoteUrl(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string url = BaseDefine.BaseVmsMod.abUrl + "/" + bundleName;
        return bundleName is FullManifestName or SSOManifestName ? url : url + Suffix;
    }

    public static string BundleToInpackUrl(string bundleName) => Inpack() + CheckedName(bundleName) + Suffix;

    /// <summary>The bundle's file in the local store, without a suffix.</summary>
    public static string BundleToLocalFile(string bundleName) => Local() + CheckedName(bundleName);

    public static string ManifestPath()
    {
        string path = Local() + LocalManifestName;
        Logger.Log("SSOManifestName Path:" + path);
        return path;
    }

    public static string InpackManifestPath()
    {
        string path = Inpack() + InpackManifestName;
        Logger.Log("InpackManifestName Path:" + path);
        return path;
    }

    /// <summary>The full manifest of the editor's test bundle build, two folders above the streaming assets.</summary>
    public static string EditorManifestPath()
    {
        string streamingAssets = AppFolders.StreamingAssets;
        string project = Path.GetDirectoryName(Path.GetDirectoryName(streamingAssets)) ?? Path.GetPathRoot(streamingAssets) ?? "";
        return project + "/AssetBundles_Test/" + BaseDefine.PLATFROM_FOLDER + FullManifestName;
    }

    /// <summary>A local path as an address for the engine's URL fetch.</summary>
    public static string PathToUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return DeviceProfile.Platform == PlatformKind.AndroidPlayer ? path : "file://" + path;
    }

    /// <summary>The address through which an in-package file is read with the engine's URL fetch.</summary>
    public static string InpackSourceUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return DeviceProfile.Platform switch
        {
            PlatformKind.IPhonePlayer or PlatformKind.MacEditor => "file://" + path,
            PlatformKind.WindowsEditor or PlatformKind.WindowsPlayer => "file:///" + path,
            _ => path,
        };
    }

    /// <summary>The content server's address of the patch that upgrades the bundle version with this hash.</summary>
    public static string PatchRemoteUrl(string oldHash)
    {
        ArgumentNullException.ThrowIfNull(oldHash);
        return BundleToRemoteUrl(PatchesFolder + oldHash);
    }

    /// <summary>The local file a downloaded patch is kept in: the last path segment of its address.</summary>
    public static string PatchLocalFile(string patchUrl)
    {
        ArgumentNullException.ThrowIfNull(patchUrl);
        return BundleToLocalFile(patchUrl[(patchUrl.LastIndexOf('/') + 1)..]);
    }

    public static string RawFile(string bundleName) => BundleToLocalFile(bundleName) + RawSuffix;

    public static string PatchedFile(string bundleName) => BundleToLocalFile(bundleName) + PatchedSuffix;

    public static string DecodeCopyFile(string decodeTarget)
    {
        ArgumentNullException.ThrowIfNull(decodeTarget);
        return decodeTarget + DecodeSuffix;
    }

    public static string TempFullManifestFile() => BundleToLocalFile(FullManifestName) + TempSuffix;

    public static string CopiedOutFile(string inpackFileName) => BundleToLocalFile(inpackFileName) + CopiedOutSuffix;

    /// <summary>The folder the game-logic assembly and its symbols are kept in, by platform.</summary>
    public static string CodeFolder() => DeviceProfile.Platform switch
    {
        PlatformKind.AndroidPlayer or PlatformKind.IPhonePlayer => AppFolders.PersistentData + "/",
        PlatformKind.WindowsEditor => AppFolders.StreamingAssets + "/",
        PlatformKind.MacEditor or PlatformKind.MacPlayer or PlatformKind.WindowsPlayer => AppFolders.AppData + "/../res/",
        _ => AppFolders.AppData + "/",
    };

    public static string CodeFile() => CodeFolder() + CodeFileName;

    public static string SymbolsFile() => CodeFolder() + SymbolsFileName;

    public static string InpackCodeFile() => AppFolders.StreamingAssets + "/" + CodeFileName;

    public static string InpackSymbolsFile() => AppFolders.StreamingAssets + "/" + SymbolsFileName;

    private static string Local() => Paths().LocalResPath!;

    private static string Inpack() => Paths().InpackBundlePath!;

    private static RunState Paths()
    {
        RunState run = RunServices.Current.Get<RunState>();
        if (run.LocalResPath is not null)
        {
            return run;
        }

        Logger.Log("platform:" + DeviceProfile.PlatformName);
        string local = DeviceProfile.Platform switch
        {
            PlatformKind.AndroidPlayer or PlatformKind.IPhonePlayer => AppFolders.PersistentData + "/",
            PlatformKind.MacEditor or PlatformKind.MacPlayer or PlatformKind.WindowsPlayer or PlatformKind.WindowsEditor =>
                AppFolders.AppData + "/../res/",
            _ => AppFolders.AppData + "/",
        };
        if (DeviceProfile.IsMobile)
        {
            Logger.Log("localResPath:" + local);
        }

        Directory.CreateDirectory(local);
        run.InpackBundlePath = AppFolders.StreamingAssets + "/";
        run.LocalResPath = local;
        return run;
    }

    /// <summary>
    /// Bundle names come from manifests, that is from outside; a name that would lead out of its store
    /// (rooted, a drive, a ".." segment) is refused rather than turned into a path.
    /// </summary>
    private static string CheckedName(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (bundleName.Length == 0 || bundleName[0] is '/' or '\\' || bundleName.Contains(':') || bundleName.Contains('\0'))
        {
            throw new ArgumentException($"Bundle name '{bundleName}' is empty, rooted or not a plain relative name.", nameof(bundleName));
        }

        foreach (Range part in bundleName.AsSpan().SplitAny('/', '\\'))
        {
            if (bundleName.AsSpan()[part] is "..")
            {
                throw new ArgumentException($"Bundle name '{bundleName}' leads out of its store.", nameof(bundleName));
            }
        }

        return bundleName;
    }

    private sealed class RunState
    {
        public string? InpackBundlePath;
        public string? LocalResPath;
    }
}
