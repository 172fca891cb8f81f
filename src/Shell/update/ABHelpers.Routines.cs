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
        return RunInpackSteps(bundleName, onSuccess, expectedHash, null, null);
    }

    /// <summary>
    /// As <see cref="RunInpack(string, Callback{string}, string)"/>, adopting <paramref name="armed"/> (an unpack
    /// prepared by <see cref="ArmInpack"/> whose gate opened) and opening <paramref name="handoff"/> the moment the
    /// file is in place.
    /// </summary>
    internal static IEnumerator RunInpack(string bundleName, Callback<string>? onSuccess, string? expectedHash, SlotHandoff? handoff, DecodeCoroutine? armed)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return RunInpackSteps(bundleName, onSuccess, expectedHash, handoff, armed);
    }

    /// <summary>Prepares the unpack of <see cref="RunInpack(string, Callback{string}, string)"/> to start the moment <paramref name="gate"/> opens.</summary>
    internal static DecodeCoroutine ArmInpack(string bundleName, string? expectedHash, Task<bool> gate)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return new DecodeCoroutine(PathHelper.BundleToInpackUrl(bundleName), PathHelper.BundleToLocalFile(bundleName), true, gate, bundleName, expectedHash);
    }

    /// <summary>
    /// Downloads the patch at <paramref name="url"/> and applies it to the bundle's local file. With
    /// <paramref name="expectedHash"/> the result must have that content hash, or the local file is left alone.
    /// </summary>
    public static IEnumerator Patch(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return PatchSteps(url, bundleName, onSuccess, expectedHash, null, null, null);
    }

    /// <summary>
    /// As <see cref="Patch(string, string, Callback{string}, string)"/>, adopting <paramref name="armed"/> (the
    /// patch's transfer, sent ahead by <see cref="ArmPatchTransfer"/>) and opening <paramref name="handoff"/> the
    /// moment the patched file is in place.
    /// </summary>
    internal static IEnumerator Patch(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash, SlotHandoff? handoff, WebClientTimer? armed)
        => Patch(url, bundleName, onSuccess, expectedHash, handoff, armed, null);

    /// <summary>
    /// As <see cref="Patch(string, string, Callback{string}, string, SlotHandoff, WebClientTimer)"/>, adopting
    /// also <paramref name="armedPatch"/>, the application prepared on <paramref name="armed"/> by
    /// <see cref="ArmPatch"/>.
    /// </summary>
    internal static IEnumerator Patch(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash, SlotHandoff? handoff, WebClientTimer? armed, PatchJob? armedPatch)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return PatchSteps(url, bundleName, onSuccess, expectedHash, handoff, armed, armed is null ? null : armedPatch);
    }

    /// <summary>The application of the patch <paramref name="transfer"/> brings, started off the main thread the moment it lands.</summary>
    internal static PatchJob ArmPatch(WebClientTimer transfer, string bundleName, string? expectedHash)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        return new PatchJob(bundleName, transfer.filePath!, expectedHash, transfer.Transferred);
    }

    /// <summary>The transfer of <see cref="Patch(string, string, Callback{string}, string)"/>, sent the moment <paramref name="gate"/> opens.</summary>
    internal static WebClientTimer ArmPatchTransfer(string url, Task<bool> gate)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var transfer = new WebClientTimer(url, PathHelper.PatchLocalFile(url), PatchTimeout);
        transfer.SendWhen(gate);
        return transfer;
    }

    /// <summary>Downloads the packed bundle with a timed text-or-file download and unpacks it into the local store.</summary>
    public static IEnumerator Download(string url, string bundleName, Callback<string>? onSuccess)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return DownloadSteps(url, bundleName, onSuccess, useTimer: true, null, null);
    }

    /// <summary>Downloads the packed bundle with a file download and unpacks it into the local store.</summary>
    public static IEnumerator Download2(string url, string bundleName, Callback<string>? onSuccess)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return DownloadSteps(url, bundleName, onSuccess, useTimer: false, null, null);
    }

    /// <summary>
    /// As <see cref="Download2(string, string, Callback{string})"/>, adopting <paramref name="armed"/> when it was
    /// prepared for this download, and opening <paramref name="handoff"/> the moment the bundle is in place.
    /// </summary>
    internal static IEnumerator Download2(string url, string bundleName, Callback<string>? onSuccess, SlotHandoff? handoff, ArmedDownload? armed)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        return DownloadSteps(url, bundleName, onSuccess, useTimer: false, handoff, armed);
    }

    /// <summary>
    /// Prepares the file download of <see cref="Download2(string, string, Callback{string})"/> ahead of its routine:
    /// the transfer is sent the moment <paramref name="gate"/> opens, and its decode follows the moment it lands.
    /// </summary>
    internal static ArmedDownload ArmDownload(string url, string bundleName, Task<bool> gate)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        var transfer = new WebRequestDownloadItem(url, PathHelper.RawFile(bundleName));
        var decode = new DecodeCoroutine(PathHelper.RawFile(bundleName), DownloadOutput(bundleName), false, transfer.Transferred, bundleName, DownloadExpectedHash(bundleName));
        transfer.Arm(gate);
        return new ArmedDownload(url, bundleName, transfer, decode, gate);
    }

    // The full manifest is examined before it replaces anything, so it lands beside the local one.
    private static string DownloadOutput(string bundleName) =>
        bundleName == PathHelper.FullManifestName ? PathHelper.TempFullManifestFile() : PathHelper.BundleToLocalFile(bundleName);

    private static string? DownloadExpectedHash(string bundleName) =>
        FileTool.DeclaredHash(ManifestManager.SSOManifest?.bundleHashMap.GetValueOrDefault(bundleName)?.hash);

    private static IEnumerator RunInpackSteps(string bundleName, Callback<string>? onSuccess, string? expectedHash, SlotHandoff? handoff, DecodeCoroutine? armed)
    {
        Logger.Log("RunInpack " + bundleName);
        DecodeCoroutine decode = armed ?? new DecodeCoroutine(PathHelper.BundleToInpackUrl(bundleName), PathHelper.BundleToLocalFile(bundleName), true, Task.FromResult(true), bundleName, expectedHash);
        handoff?.OpenWhen(decode.Done);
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

    private static IEnumerator PatchSteps(string url, string bundleName, Callback<string>? onSuccess, string? expectedHash, SlotHandoff? handoff, WebClientTimer? armed, PatchJob? armedPatch)
    {
        string patchFile = PathHelper.PatchLocalFile(url);
        WebClientTimer download = armed ?? new WebClientTimer(url, patchFile, PatchTimeout);
        PatchJob patch = armedPatch ?? new PatchJob(bundleName, patchFile, expectedHash, download.Transferred);
        handoff?.OpenWhen(patch.Done);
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

    private static IEnumerator DownloadSteps(string url, string bundleName, Callback<string>? onSuccess, bool useTimer, SlotHandoff? handoff, ArmedDownload? armed)
    {
        string raw = PathHelper.RawFile(bundleName);

        // The decode is armed before the transfer and starts the moment the packed file lands.
        DecodeCoroutine decode;
        string? error;
        if (useTimer)
        {
            armed?.Drop();
            var download = new WebClientTimer(url, raw, DownloadTimeout);
            decode = new DecodeCoroutine(raw, DownloadOutput(bundleName), false, download.Transferred, bundleName, DownloadExpectedHash(bundleName));
            handoff?.OpenWhen(decode.Done);
            yield return download;
            error = download.error is null ? null : ":" + download.error;
        }
        else
        {
            WebRequestDownloadItem download;
            if (armed is not null && armed.Fits(url, bundleName))
            {
                download = armed.Transfer;
                decode = armed.Decode;
            }
            else
            {
                armed?.Drop();
                download = new WebRequestDownloadItem(url, raw);
                decode = new DecodeCoroutine(raw, DownloadOutput(bundleName), false, download.Transferred, bundleName, DownloadExpectedHash(bundleName));
            }

            handoff?.OpenWhen(decode.Done);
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
