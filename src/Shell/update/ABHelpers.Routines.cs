using System.Collections;
using QuorinHot.Network;

namespace QuorinHot;

/// <summary>
/// The steps that put one bundle file into the local store. Each routine calls its success callback with the
/// bundle's name only when the file is in place; otherwise it just ends and the caller decides on retries.
/// </summary>
public static partial class ABHelpers
{
    /// <summary>Seconds of game time a patch download may take.</summary>
    public const float PatchTimeout = 60f;

    /// <summary>Seconds of game time a whole bundle download may take.</summary>
    public const float DownloadTimeout = WebRequestDownloadItem.TimeOut;

    /// <summary>
    /// Unpacks the bundle's packed file from the installed package into the local store; with
    /// <paramref name="expectedHash"/> the result must have that content hash, or the local file is left alone.
    /// </summary>
    public static IEnumerator RunInpack(string bundleName, Callback<string>? onSuccess, string? expectedHash = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return RunInpackSteps(bundleName, onSuccess, expectedHash);
    }

    /// <summary>
    /// Downloads the patch at <paramref name="url"/> and applies it to the bundle's local file. With
    /// <paramref name="expectedHash"/> the result must have that content hash, or the local file is left alone.
    /// </summary>
    public static IEnumerator Patch(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return PatchSteps(url, bundleName, onSuccess, expectedHash);
    }

    /// <summary>Downloads the packed bundle with a timed text-or-file download and unpacks it into the local store.</summary>
    public static IEnumerator Download(string url, string bundleName, Callback<string>? onSuccess)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return DownloadSteps(url, bundleName, onSuccess, useTimer: true);
    }

    /// <summary>Downloads the packed bundle with a file download and unpacks it into the local store.</summary>
    public static IEnumerator Download2(string url, string bundleName, Callback<string>? onSuccess)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return DownloadSteps(url, bundleName, onSuccess, useTimer: false);
    }

    private static IEnumerator RunInpackSteps(string bundleName, Callback<string>? onSuccess, string? expectedHash)
    {
        Logger.Log("RunInpack " + bundleName);
        var decode = new DecodeCoroutine(PathHelper.BundleToInpackUrl(bundleName), PathHelper.BundleToLocalFile(bundleName), true, Task.FromResult(true), bundleName, expectedHash);
        yield return decode;
        if (decode.Success)
        {
            onSuccess?.Invoke(bundleName);
        }
        else
        {
            Logger.LogError("Failed to run inpack: " + bundleName);
        }
    }

    private static IEnumerator PatchSteps(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash)
    {
        string patchFile = PathHelper.PatchLocalFile(url);
        var download = new WebClientTimer(url, patchFile, PatchTimeout);
        var patch = new PatchJob(bundleName, patchFile, expectedHash, download.Transferred);
        yield return download;

        // Waited for even after a failed download: a patch that landed just as the time-out struck is applied,
        // and the bundle is then the wanted version; otherwise the job did nothing and a retry cannot meet it.
        yield return patch;
        if (!patch.Success)
        {
            Logger.LogError("patch error: " + url + ":" + (download.error ?? patch.Error));
            yield break;
        }

        Logger.Log("Patched:" + bundleName);
        onSuccess?.Invoke(bundleName);
    }

    private static IEnumerator DownloadSteps(string url, string bundleName, Callback<string>? onSuccess, bool useTimer)
    {
        string raw = PathHelper.RawFile(bundleName);

        // The full manifest is examined before it replaces anything, so it lands beside the local one.
        string output = bundleName == PathHelper.FullManifestName ? PathHelper.TempFullManifestFile() : PathHelper.BundleToLocalFile(bundleName);

        // The decode is armed before the transfer and starts the moment the packed file lands.
        string? expectedHash = FileTool.DeclaredHash(ManifestManager.SSOManifest?.bundleHashMap.GetValueOrDefault(bundleName)?.hash);
        DecodeCoroutine decode;
        string? error;
        if (useTimer)
        {
            var download = new WebClientTimer(url, raw, DownloadTimeout);
            decode = new DecodeCoroutine(raw, output, false, download.Transferred, bundleName, expectedHash);
            yield return download;
            error = download.error is null ? null : ":" + download.error;
        }
        else
        {
            var download = new WebRequestDownloadItem(url, raw);
            decode = new DecodeCoroutine(raw, output, false, download.Transferred, bundleName, expectedHash);
            yield return download.StartDownload();
            download.Destroy();
            error = download.Success ? null : "";
        }

        // Waited for even after a failed transfer: a file that landed just as the time-out struck is decoded,
        // and the bundle is then in place; otherwise the decode did nothing and a retry cannot meet it.
        yield return decode;
        FileTool.TryDelete(raw);
        if (decode.Success)
        {
            onSuccess?.Invoke(bundleName);
        }
        else if (error is not null)
        {
            Logger.LogError("download error: " + url + error);
        }
    }
}
