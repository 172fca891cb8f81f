using System.Collections;
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot.Network;

namespace QuorinHot;

/// <summary>
/// Runs one bundle job: from the package, by patch or whole, with retries, falling back from a patch to the
/// whole download. The listener hears of the job only when it has succeeded.
/// </summary>
public sealed class DownLoadTask
{
    public const string NotReachableToast = "connect_not_reachable";

    /// <summary>Attempts of one method before it is given up.</summary>
    public const int MaxAttempts = 4;

    private static readonly WaitSeconds RetryPause = new(2f);
    private static readonly WaitSeconds NetworkPoll = new(1f);

    // What was prepared for this job before it ran, and the gate that opens it: it follows the slot's gate
    // (armedBehind) unless the job is disarmed or settles it first.
    private DecodeCoroutine? armedUnpack;
    private WebClientTimer? armedPatchTransfer;
    private PatchJob? armedPatch;
    private TaskCompletionSource<bool>? armGate;
    private Task<bool>? armedBehind;

    public DownLoadTask(DownloadInfo item, Callback2<string, uint>? listener)
    {
        ArgumentNullException.ThrowIfNull(item);
        this.item = item;
        this.listener = listener;
    }

    /// <summary>Seconds of waiting for a network between two toasts, shared by all jobs of the current run.</summary>
    public static int showToastCount => RunServices.Current.Find<ToastCount>()?.Seconds ?? 0;

    public DownloadInfo item { get; }

    /// <summary>Called with the bundle's name and priority when the job has succeeded.</summary>
    public Callback2<string, uint>? listener { get; }

    public bool finished { get; private set; }

    public string BundleName => item.item.bundle;

    public uint Priority => item.item.priority;

    /// <summary>The entry's size in kilobytes.</summary>
    public uint Size => item.item.size;

    /// <summary>Kilobytes expected to travel.</summary>
    public uint DownloadSize => item.estimatedSize;

    /// <summary>The job downloads its bundle whole, with nothing to take from the package or to patch first.</summary>
    public bool IsWholeDownload => item.type is DownloadInfo.Type.Download or DownloadInfo.Type.Unkown;

    /// <summary>The job's first step can be prepared before it runs: a whole download, or an unpack from the package.</summary>
    public bool CanArm => IsWholeDownload || item.type is DownloadInfo.Type.Decompress or DownloadInfo.Type.DecompressThenPatch;

    /// <summary>Opened by this job's last step the moment its file is in place; set by the slot that runs it.</summary>
    internal SlotHandoff? handoff { get; set; }

    /// <summary>The download prepared for this job before it ran, adopted by its first attempt.</summary>
    internal ArmedDownload? armed { get; private set; }

    /// <summary>The job's steps; the bundle helpers run as routines of <paramref name="owner"/>.</summary>
    public IEnumerator ReqWWW(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Steps(owner);
    }

    /// <summary>Gives up the download prepared for this job; a transfer not yet sent never is.</summary>
    internal void DropArmed()
    {
        armed?.Drop();
        armed = null;
        armedUnpack = null;
        armedPatchTransfer = null;
        armedPatch = null;
    }

    /// <summary>
    /// Prepares the job's first step (a whole download's transfer and decode, or an unpack from the package) to
    /// start the moment <paramref name="gate"/> opens, before the job runs; the job's first attempt adopts it.
    /// </summary>
    internal void Arm(Task<bool> gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        if (!CanArm || armed is not null || armedUnpack is not null || string.IsNullOrEmpty(BundleName))
        {
            return;
        }

        armedBehind = gate;
        armGate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.ContinueWith(
            static (opened, state) => ((TaskCompletionSource<bool>)state!).TrySetResult(opened.IsCompletedSuccessfully && opened.Result),
            armGate,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        if (IsWholeDownload)
        {
            armed = ABHelpers.ArmDownload(PathHelper.BundleToRemoteUrl(BundleName), BundleName, armGate.Task);

            // The prepared step is the job's last: its success opens the gate of the job chained behind this one,
            // off the main thread, before this job has run.
            handoff?.OpenWhen(armed.Decode.Done);
        }
        else
        {
            // A closed gate ends the unpack at once without touching anything; the job then unpacks afresh.
            armedUnpack = ABHelpers.ArmInpack(BundleName, FileTool.DeclaredHash(item.inpackHash), armGate.Task);
            if (item.type == DownloadInfo.Type.Decompress)
            {
                handoff?.OpenWhen(armedUnpack.Done);
            }
            else if (!string.IsNullOrEmpty(item.inpackHash))
            {
                // The patch that follows the unpack is prepared too, its transfer sent and its application started
                // the moment the unpack succeeds; an unpack that fails or never starts leaves both untouched.
                armedPatchTransfer = ABHelpers.ArmPatchTransfer(PathHelper.PatchRemoteUrl(item.inpackHash), armedUnpack.Done);
                armedPatch = ABHelpers.ArmPatch(armedPatchTransfer, BundleName, item.item.hash);
                handoff?.OpenWhen(armedPatch.Done);
            }
        }
    }

    /// <summary>
    /// Closes what was prepared for this job before its gate opens, so none of it ever starts; false when the gate
    /// had already opened: the prepared step is under way, and the job must then run to record what it does.
    /// </summary>
    internal bool TryDisarm()
    {
        if (armGate is not null && !armGate.TrySetResult(false) && armGate.Task.Result)
        {
            return false;
        }

        DropArmed();
        return true;
    }

    public void Finished(string bundle)
    {
        Logger.Log("Finished: " + bundle);
        listener?.Invoke(bundle, Priority);
        finished = true;
    }

    /// <summary>Waits until the device reports a network, with a toast every 11 seconds of waiting.</summary>
    public static IEnumerator CheckNetworkReachable()
    {
        ToastCount count = RunServices.Current.Get<ToastCount>();
        count.Seconds = 0;
        while (NetworkStatus.Reachability == Reachability.None)
        {
            if (count.Seconds == 0)
            {
                ShowNotReachable();
            }

            count.Seconds++;
            if (count.Seconds > 10)
            {
                count.Seconds = 0;
            }

            yield return NetworkPoll;
        }
    }

    private IEnumerator Steps(Behaviour owner)
    {
        bool opened = SettleArmGate();
        ArmedDownload? prepared = opened ? armed : null;
        if (!opened)
        {
            armed?.Drop();
        }

        armed = null;
        DecodeCoroutine? unpack = opened ? armedUnpack : null;
        WebClientTimer? patchTransfer = opened && unpack is not null ? armedPatchTransfer : null;
        PatchJob? patch = patchTransfer is null ? null : armedPatch;
        armedUnpack = null;
        armedPatchTransfer = null;
        armedPatch = null;
        string name = BundleName;
        Logger.Log("---ReqWWW:" + name + " type:" + item.type);
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogWarning("WWWFileUrl is null");
            yield break;
        }

        switch (item.type)
        {
            case DownloadInfo.Type.Decompress:
                yield return owner.StartRoutine(ABHelpers.RunInpack(name, Finished, FileTool.DeclaredHash(item.inpackHash), handoff, unpack));
                if (finished)
                {
                    Logger.Log("Cache in streamingassets: " + name);
                    yield break;
                }

                item.type = DownloadInfo.Type.Download;
                break;
            case DownloadInfo.Type.DecompressThenPatch:
                // The patch's transfer goes out the moment the unpack has put the package's version in place.
                unpack ??= ABHelpers.ArmInpack(name, FileTool.DeclaredHash(item.inpackHash), Task.FromResult(true));
                if (patchTransfer is null && !string.IsNullOrEmpty(item.inpackHash))
                {
                    patchTransfer = ABHelpers.ArmPatchTransfer(PathHelper.PatchRemoteUrl(item.inpackHash), unpack.Done);
                }

                yield return owner.StartRoutine(ABHelpers.RunInpack(name, PatchTheUnpacked, FileTool.DeclaredHash(item.inpackHash), null, unpack));
                if (item.type != DownloadInfo.Type.Patch)
                {
                    item.type = DownloadInfo.Type.Download;
                }

                break;
        }

        if (item.type == DownloadInfo.Type.Patch && !string.IsNullOrEmpty(item.currentHash))
        {
            Logger.Log("Start patch:" + name);
            string patchUrl = PathHelper.PatchRemoteUrl(item.currentHash);
            yield return CheckNetworkReachable();
            for (int retry = 1; ; retry++)
            {
                yield return owner.StartRoutine(ABHelpers.Patch(patchUrl, name, Finished, item.item.hash, handoff, patchTransfer, patch));
                patchTransfer = null;
                patch = null;
                if (finished)
                {
                    yield break;
                }

                if (retry == MaxAttempts)
                {
                    Logger.LogWarning("Failed to patch:" + patchUrl);
                    item.type = DownloadInfo.Type.Download;
                    break;
                }

                if (retry >= 2)
                {
                    yield return RetryPause;
                }

                yield return CheckNetworkReachable();
            }
        }

        string url = PathHelper.BundleToRemoteUrl(name);
        yield return CheckNetworkReachable();
        for (int retry = 1; ; retry++)
        {
            yield return owner.StartRoutine(ABHelpers.Download2(url, name, Finished, handoff, prepared));
            prepared = null;
            if (finished)
            {
                yield break;
            }

            if (retry == MaxAttempts)
            {
                Logger.LogWarning("Failed to Download:" + url);
                yield break;
            }

            if (retry >= 2)
            {
                yield return RetryPause;
            }

            yield return CheckNetworkReachable();
        }
    }

    // The job's copy of the gate it was prepared behind follows that gate on a pool thread and may not have heard
    // yet that it opened: the job decides here, once, from the gate itself, which has ended by the time the job
    // runs. What was prepared then either is the job's own first step or never starts, never both beside a fresh one.
    private bool SettleArmGate()
    {
        if (armGate is null)
        {
            return false;
        }

        armGate.TrySetResult(armedBehind is { IsCompletedSuccessfully: true, Result: true });
        armedBehind = null;
        return armGate.Task.Result;
    }

    private void PatchTheUnpacked(string bundle)
    {
        item.type = DownloadInfo.Type.Patch;
        item.currentHash = item.inpackHash;
    }

    private static void ShowNotReachable()
    {
        // The toast's template comes from a bundle; a job must keep waiting even where it cannot be shown.
        try
        {
            UICommon.ShowToast(NotReachableToast);
        }
        catch (InvalidOperationException error)
        {
            Logger.LogError(error.Message);
        }
    }

    private sealed class ToastCount
    {
        public int Seconds;
    }
}
