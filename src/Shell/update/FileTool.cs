using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>File helpers of the update flow, including the copy of a file out of the installed package.</summary>
public static class FileTool
{
    /// <summary>How many times the largest bundle the content server lists an unpacked or patched file may be.</summary>
    public const long OutputBoundFactor = 64;

    /// <summary>The bound never falls below this, so small content still unpacks its full manifest and code.</summary>
    public const long MinOutputBound = 64L * 1024 * 1024;

    /// <summary>
    /// The most one unpacking or patch of the update may write: far beyond every bundle the content server
    /// lists, never beyond the free storage, so a file whose header states gigabytes is refused before it writes.
    /// Asked on the main thread when the job is armed; either part unknown leaves that part out. Only downloaded
    /// bundles and patches, which come after the planner's storage check, are held to the free storage; the full
    /// manifest comes before it, and the package's own bundles are unpacked at boot, before there is a check.
    /// </summary>
    /// <param name="beforeStorageCheck">The job may run before the planner's storage check.</param>
    internal static long UpdateOutputBound(bool beforeStorageCheck = false)
    {
        long bound = long.MaxValue;
        if (ManifestManager.SSOManifest is { } list)
        {
            bound = Math.Max(MinOutputBound, list.LargestSize * 1024L * OutputBoundFactor);
        }

        // Only where the storage can be asked: a run without the Java side would log a failure for every job.
        if (!beforeStorageCheck && KZ.Engine.Java.JavaBridge.TryGetClass(AndroidTools.JavaClassName, out _) && AndroidTools.GetFreeStorageSpace() is >= 0 and long free)
        {
            bound = Math.Min(bound, free);
        }

        return bound;
    }

    /// <summary>
    /// The hash an unpacked bundle is checked against: the manifest's, when the version answer declares that the
    /// content's hashes are the content builder's; null (take it as it is) for content whose hashes are opaque.
    /// </summary>
    internal static string? DeclaredHash(string? manifestHash) =>
        BaseDefine.BaseVmsMod.kzBuilderHashes && !string.IsNullOrEmpty(manifestHash) ? manifestHash : null;

    /// <summary>Creates the folder that holds the file, if it is missing.</summary>
    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Creates or truncates the file and writes all bytes.</summary>
    public static void CreatFile(string filePath, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(bytes);
        File.WriteAllBytes(filePath, bytes);
    }

    /// <summary>
    /// Copies a file, replacing the target. A file inside the package is read through the engine's URL fetch
    /// (the only way into the package on a phone), blocking the calling thread until it is read.
    /// </summary>
    /// <returns>Whether the target now holds the origin's bytes.</returns>
    public static bool Copy(string? originFile, string? targetFile, bool isInpackPath)
    {
        if (string.IsNullOrEmpty(originFile) || string.IsNullOrEmpty(targetFile))
        {
            EngineLog.Warning("copy file wrong! file path is null! origin: " + originFile + ", target: " + targetFile);
            return false;
        }

        return isInpackPath ? CopyFromPackage(originFile, targetFile) : CopyFile(originFile, targetFile);
    }

    private static bool CopyFile(string originFile, string targetFile)
    {
        Logger.Log("begin File.Copy:" + originFile + " -> " + targetFile);
        try
        {
            File.Copy(originFile, targetFile, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Copy file error: " + originFile + ", error is: " + error.Message);
            return false;
        }

        Logger.Log("File.Copy success:" + targetFile);
        return true;
    }

    private static bool CopyFromPackage(string originFile, string targetFile)
    {
        byte[]? bytes = ReadFromPackage(originFile);
        if (bytes is null)
        {
            return false;
        }

        try
        {
            File.Delete(targetFile);
            File.WriteAllBytes(targetFile, bytes);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("copy file wrong! file path is null! origin: " + originFile + ", target: " + targetFile + "error: " + failure.Message);
            return false;
        }

        Logger.Log("Copy file success: " + targetFile + " from " + originFile);
        return true;
    }

    /// <summary>The bytes of a file of the installed package, read through the package's address rules; null when it cannot be read.</summary>
    internal static byte[]? ReadFromPackage(string originFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(originFile);
        string url = PathHelper.InpackSourceUrl(originFile);
        using UrlRequest request = UrlRequest.Get(url).SendAndWait();
        if (request.Error is { } error)
        {
            Logger.LogError("Copy file error: " + url + ", error is: " + error);
            return null;
        }

        return request.Data ?? [];
    }

    /// <summary>Deletes a temporary file if it is there; a failure is only logged, as the next attempt replaces the file.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Cannot delete " + path + ": " + error.Message);
        }
    }
}
