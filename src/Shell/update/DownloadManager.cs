using System.Collections;
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// The download planner on the main object. It compares the wanted content (the content server's list, or the
/// package's manifest) with the local manifest, turns each missing or outdated bundle into a job, asks before a
/// large download over mobile data, checks the free storage, feeds the scheduler and records every finished
/// bundle in the local manifest at once, so an interrupted run resumes with what it has. When the required
/// bundles are present it calls back and hands over to the code fetch; background bundles go on downloading.
/// </summary>
public sealed class DownloadManager : Behaviour, IDownloadPlanner
{
    /// <summary>Priority of the full manifest's job: before every bundle.</summary>
    public const uint FullManifestPriority = 0;

    /// <summary>Size in KiB the full manifest's job is counted with.</summary>
    public const uint FullManifestSize = 7;

    /// <summary>Bytes of free storage wanted per KiB of bundles: room for the download, its packed copy and the decoded bundle.</summary>
    public const long NeedSizeFactor = 9216;

    /// <summary>Required downloads from this size (KiB) on mobile data ask the player first.</summary>
    public const uint MobileQuestionSize = 9216;

    public const string MobileDownloadText = "流量下载";

    public const string NoManifestFromSSO = "No Manifest From SSO";
    public const string NoInpackManifest = "No manifest in the package";

    /// <summary>Seconds between a confirmation of the storage tip and the next check.</summary>
    public const float SpaceRecheckDelay = 1f;

    /// <summary>Suffix of the local manifest's path that names the mark of a download run not yet ended.</summary>
    public const string UnfinishedRunSuffix = ".unfinished";

    private static readonly string[] ReservedPrefixes = [PathHelper.FullManifestName, PathHelper.SSOManifestName, "ZEZozAve."];

    private readonly Callback2<string, uint> listener;
    private readonly Callback afterSpaceChecked;
    private IEnumerator? pendingRun;
    private bool prepared;
    private bool started;
    private bool downloadRun;
    private bool downloading;
    private bool loadedOver;
    private SSOManifest? sso;
    private uint requiredDownloadSize;

    public DownloadManager()
    {
        listener = OnBundleDownloaded;
        afterSpaceChecked = AfterSpaceChecked;
    }

    /// <summary>Phase changes of the run.</summary>
    public event OnPhase? PhaseStep;

    /// <summary>Progress of the run's required jobs.</summary>
    public event OnDownloading? Downloading;

    /// <summary>The scheduler on the same object.</summary>
    public DownloadBehaviour? downloadBehaviour { get; private set; }

    /// <summary>The progress relay on the same object, if any.</summary>
    public LoadingUIManager? loadingUIMgr { get; private set; }

    /// <summary>Required jobs (priority below 10) of this run.</summary>
    public int requireCount { get; private set; }

    public int requireDownloaded { get; private set; }

    /// <summary>All jobs of this run.</summary>
    public int totalCount { get; private set; }

    public int totalDownloaded { get; private set; }

    /// <summary>Given by the manifest manager; called when the required content is present.</summary>
    public Callback? onFinished { get; private set; }

    /// <summary>The local manifest.</summary>
    public FullManifest? manifest { get; private set; }

    /// <summary>The wanted full manifest: the accepted "manifest2" of a download run, or the package's manifest of an unpack run.</summary>
    public FullManifest? newManifest { get; private set; }

    /// <summary>Bundles finished before <see cref="newManifest"/> was known.</summary>
    public List<string> waitRegisterQueue { get; } = [];

    /// <summary>Free storage in bytes required for the run.</summary>
    public long NeedSize { get; private set; }

    private DownloadBehaviour Scheduler => downloadBehaviour!;

    private FullManifest Local => manifest!;

    private static ManifestManager Manager => ManifestManager.Instance
        ?? throw new InvalidOperationException("The download planner works beside the manifest manager on the main object, and there is none.");

    /// <summary>Download run: bring the content up to the content server's list.</summary>
    public void Download(Callback onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        BeginRun(onFinished, download: true);
        Analytics.Track(PavoDefine.event_hotUpdate);
        Run(DownloadFromSSO());
    }

    /// <summary>Unpack run: bring the package's content into the local store, or only register what is there.</summary>
    public void SkipDownload(Callback onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        BeginRun(onFinished, download: false);
        Run(Unpack());
    }

    /// <summary>Jobs for every required or background bundle the local store lacks in the listed version; the current ones become usable.</summary>
    public List<DownloadInfo> ComputeNeedDownload(SSOManifest sso)
    {
        ArgumentNullException.ThrowIfNull(sso);
        Prepare();
        var jobs = new List<DownloadInfo>();
        foreach (SSOManifest.Item item in sso.bundleHashMap.Values)
        {
            string? localHash = Local.GetHash(item.bundle);
            if (localHash is not null && localHash == item.hash)
            {
                Manager.RamManifestAddAb(item.bundle);
            }
            else if (!ABHelpers.IsOptional(item.priority))
            {
                CheckJobName(item.bundle);
                jobs.Add(new DownloadInfo(sso, item, localHash, ManifestManager.GetInpackHash(item.bundle)));
            }
        }

        return jobs;
    }

    /// <summary>
    /// Jobs for the bundles of <paramref name="m"/> that the local store lacks altogether; bundles it holds, in
    /// this or another version, become usable as they are.
    /// </summary>
    public List<DownloadInfo> ComputeNeedDecompress(FullManifest m)
    {
        ArgumentNullException.ThrowIfNull(m);
        Prepare();
        var jobs = new List<DownloadInfo>();
        foreach (AB entry in m.GetABs())
        {
            string? localHash = Local.GetHash(entry.bundle);
            if (localHash is not null && localHash == entry.hash)
            {
                Manager.RamManifestAddAb(entry.bundle);
            }
            else if (ABHelpers.IsOptional(entry.priority))
            {
                continue;
            }
            else if (string.IsNullOrEmpty(localHash))
            {
                CheckJobName(entry.bundle);
                jobs.Add(new DownloadInfo(entry, localHash, ManifestManager.GetInpackHash(entry.bundle)));
            }
            else
            {
                Manager.RamManifestAddAb(entry.bundle);
            }
        }

        return jobs;
    }

    /// <summary>Queues the jobs (after the full manifest's, when it is wanted) with the scheduler held, then asks and starts.</summary>
    public void Download(List<DownloadInfo> jobs, bool DownloadManifest2)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        Prepare();
        if (jobs.Count > 0 && DownloadManifest2)
        {
            jobs.Insert(0, new DownloadInfo(new SSOManifest.Item(PathHelper.FullManifestName, FullManifestPriority, FullManifestSize)));
        }

        DownloadBehaviour scheduler = Scheduler;
        scheduler.Enabled = false;
        foreach (DownloadInfo job in jobs)
        {
            Logger.Log("add task: " + job.item.bundle + " priority:" + job.item.priority + " size:" + job.item.size + " type:" + job.type);
            scheduler.AddTask(job, listener);
        }

        requireCount = scheduler.GetRequiredTasksCount(ABHelpers.requiredMaxPriority);
        totalCount = scheduler.GetTotalTasksCount();
        if (DownloadManifest2)
        {
            MarkRun(totalCount > 0);
        }

        if (requireCount == 0)
        {
            LoadOver(totalCount == 0);
            if (totalCount > 0)
            {
                StartBackground();
            }

            return;
        }

        AskDownloading(scheduler.GetNeedSize(), scheduler.GetDownloadSize(ABHelpers.requiredMaxPriority));
    }

    /// <param name="needsize">KiB of the bundles of every queued job.</param>
    /// <param name="size">KiB the required jobs expect to transfer.</param>
    public void AskDownloading(long needsize, uint size)
    {
        NeedSize = needsize * NeedSizeFactor;
        requiredDownloadSize = size;
        CheckDiskFull(afterSpaceChecked);
    }

    /// <summary>Runs the action when the storage has room for the run; otherwise asks to free some, checking again after each answer.</summary>
    public void CheckDiskFull(Callback action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (AndroidTools.DiskEnought(NeedSize))
        {
            action();
            return;
        }

        void Recheck() => StartRoutine(RecheckSpace(action));
        UICommon.ShowCommunTip(TipsKey.NotEnoughSpace, Recheck, TipsKey.Confirm, Recheck, TipsKey.None, 0);
    }

    public void StartDownload()
    {
        Scheduler.Enabled = true;
        downloading = true;
        Analytics.Track(PavoDefine.event_uncompress);
        FirePhase(Phase.Downloading, null);
        Downloading?.Invoke(requireDownloaded, requireCount, "", 0);
    }

    public void DownLoadAction() => StartDownload();

    /// <summary>The leave-game question; staying brings the mobile-data question back rather than leaving the update stalled.</summary>
    public void AskQuit() =>
        UICommon.ShowCommunTip(TipsKey.Ask_leave_game, QuitApplication, TipsKey.Quit, afterSpaceChecked, TipsKey.Cancel, 0);

    /// <summary>The scheduler's listener: counts the job, takes the full manifest or records the bundle, and moves the update on.</summary>
    public void OnBundleDownloaded(string bundleName, uint priority)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        bool required = ABHelpers.IsRequired(priority);
        if (required)
        {
            requireDownloaded++;
            Downloading?.Invoke(requireDownloaded, requireCount, bundleName, priority);
        }

        if (bundleName == PathHelper.FullManifestName)
        {
            TakeFullManifest();
        }
        else
        {
            Register(bundleName);
        }

        // A run whose full manifest was refused has not brought the content up to date, whatever it counted.
        if (required && requireDownloaded == requireCount && newManifest is not null)
        {
            LoadOver(false);
        }

        totalDownloaded++;
        if (totalDownloaded == totalCount)
        {
            EndRun();
        }
    }

    /// <summary>
    /// Records a finished bundle in the local manifest and in the journal beside its file, so an interrupted run
    /// resumes with it. Before the wanted manifest is known the name waits; the entry of the version it replaced
    /// is dropped at once, as it no longer describes the file.
    /// </summary>
    public void Register(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (newManifest is null)
        {
            waitRegisterQueue.Add(bundleName);
            if (Local.GetAbByBundle(bundleName) is not null)
            {
                Local.Remove(bundleName);
                ManifestJournal.Remove(PathHelper.ManifestPath(), bundleName);
            }

            return;
        }

        RegisterEntry(bundleName);
    }

    /// <summary>Records the bundles that finished before the wanted manifest came.</summary>
    public void OnManifestDownloaded()
    {
        foreach (string bundle in waitRegisterQueue)
        {
            RegisterEntry(bundle);
        }

        waitRegisterQueue.Clear();
    }

    /// <summary>The required content is present: the manifest manager moves on, and the code fetch starts.</summary>
    public void LoadOver(bool destroy)
    {
        loadedOver = true;
        FirePhase(Phase.DownloadSuccess, null);
        onFinished?.Invoke();
        new SceneObject(HotFixCodeManager.ObjectName).AddComponent<HotFixCodeManager>();
        Analytics.Track(PavoDefine.event_uncompressResult);
        if (destroy)
        {
            Destroy(this);
        }
    }

    public void FirePhase(Phase phase, string? info) => PhaseStep?.Invoke(phase, info);

    public void Quit()
    {
    }

    /// <summary>
    /// True when a download run of this store was planned and has not ended: a later start fetches the content
    /// server's list again to finish it, even when the version server asks for no update (the code of the new
    /// version is recorded as soon as it verifies, while background bundles may still be coming in).
    /// </summary>
    public static bool HasUnfinishedRun() => File.Exists(UnfinishedRunFile());

    /// <summary>The text of the mobile-data question: the words, then the size in megabytes on a line of its own.</summary>
    public static string MobileQuestion(uint sizeKiB) =>
        MobileDownloadText + "\n" + string.Format(CultureInfo.InvariantCulture, "{0:#.0}M", sizeKiB * 0.0009765625);

    protected override void OnCreate() => Prepare();

    protected override void OnStart()
    {
        started = true;
        if (pendingRun is { } run)
        {
            pendingRun = null;
            StartRoutine(run);
        }
    }

    // A required job that gave up, or a refused full manifest, leaves the scheduler idle with the content not
    // handed over; rather than leave the player at a bar that no longer moves, offer to plan again with what is
    // already stored.
    protected override void OnUpdate()
    {
        if (!downloading || loadedOver)
        {
            return;
        }

        DownloadBehaviour scheduler = Scheduler;
        if (scheduler.Enabled || scheduler.totalCount > 0 || scheduler.runningTasks.Count > 0)
        {
            return;
        }

        downloading = false;
        Logger.LogWarning("Required bundles could not be fetched: " + requireDownloaded + " of " + requireCount);
        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, Rerun, TipsKey.Confirm, Rerun, TipsKey.None, 0);
    }

    /// <summary>
    /// Takes the scheduler and the progress relay from the object and the local manifest; also on first use,
    /// since the manifest manager may start a run before this component's own creation.
    /// </summary>
    private void Prepare()
    {
        if (prepared)
        {
            return;
        }

        prepared = true;
        downloadBehaviour = GetComponent<DownloadBehaviour>() ?? SceneObject.AddComponent<DownloadBehaviour>();
        loadingUIMgr = GetComponent<LoadingUIManager>();
        loadingUIMgr?.AttachDownloadBundle(this);
        manifest = ManifestManager.GetManifest();
    }

    private void BeginRun(Callback finished, bool download)
    {
        Prepare();
        Scheduler.Clear();
        onFinished = finished;
        downloadRun = download;
        downloading = false;
        loadedOver = false;
        totalDownloaded = 0;
        requireDownloaded = 0;
        waitRegisterQueue.Clear();
        newManifest = null;
    }

    // Runs wait for this component's first frame: by then every component of the main object exists.
    private void Run(IEnumerator run)
    {
        if (started && IsActiveAndEnabled)
        {
            StartRoutine(run);
        }
        else
        {
            pendingRun = run;
        }
    }

    private void Rerun()
    {
        if (onFinished is not { } finished)
        {
            return;
        }

        if (downloadRun)
        {
            Download(finished);
        }
        else
        {
            SkipDownload(finished);
        }
    }

    private IEnumerator DownloadFromSSO()
    {
        sso = ManifestManager.SSOManifest;
        if (sso is null)
        {
            FirePhase(Phase.ManifestFail, NoManifestFromSSO);
            yield break;
        }

        FirePhase(Phase.ManifestSuccess, null);
        yield return null;
        Plan(sso, null);
    }

    private IEnumerator Unpack()
    {
        if (BaseDefine.SkipInpack)
        {
            ComputeNeedDecompress(Local);
            LoadOver(true);
            yield break;
        }

        newManifest = ManifestManager.GetInpackManifest();
        if (newManifest is null)
        {
            FirePhase(Phase.ManifestFail, NoInpackManifest);
            yield break;
        }

        Plan(null, newManifest);
    }

    private void Plan(SSOManifest? server, FullManifest? package)
    {
        try
        {
            if (server is not null)
            {
                Download(ComputeNeedDownload(server), true);
            }
            else
            {
                Download(ComputeNeedDecompress(package!), false);
            }
        }
        catch (Exception error)
        {
            Logger.LogException(error);
            FirePhase(Phase.ManifestFail, error.Message);
        }
    }

    private void AfterSpaceChecked()
    {
        if (requiredDownloadSize < MobileQuestionSize || NetworkStatus.Reachability == Reachability.WifiOrWired)
        {
            StartDownload();
            return;
        }

        Scheduler.Enabled = false;
        UICommon.ShowCommunTip(MobileQuestion(requiredDownloadSize), DownLoadAction, TipsKey.Confirm, AskQuit, TipsKey.Quit, 0);
    }

    private IEnumerator RecheckSpace(Callback action)
    {
        yield return new WaitSeconds(SpaceRecheckDelay);
        CheckDiskFull(action);
    }

    // Background jobs alone start without a question or a tip, when the storage has room for them.
    private void StartBackground()
    {
        if (AndroidTools.DiskEnought(Scheduler.GetNeedSize() * NeedSizeFactor))
        {
            Scheduler.Enabled = true;
        }
        else
        {
            Logger.LogWarning("Background bundles are not fetched: not enough free storage.");
        }
    }

    private void TakeFullManifest()
    {
        FullManifest downloaded = Manager.ReadManifest(PathHelper.TempFullManifestFile());
        if (sso is not null && downloaded.MatchTo(sso))
        {
            newManifest = downloaded;
            OnManifestDownloaded();
            return;
        }

        newManifest = null;
        Logger.LogError("The downloaded full manifest does not match the content server's list; finished bundles stay unregistered and the run is not handed over.");
        UICommon.ShowCommunTip(TipsKey.Manifest_not_match, null, TipsKey.Confirm, null, TipsKey.None, 0);
    }

    private void RegisterEntry(string bundleName)
    {
        AB? entry = newManifest!.GetAbByBundle(bundleName);
        if (entry is null)
        {
            Logger.LogWarning("Register failed. No such bundle: " + bundleName);
            return;
        }

        Manager.AddAb(entry);
        ManifestJournal.Add(PathHelper.ManifestPath(), entry);
    }

    /// <summary>
    /// The end of the run: the local manifest keeps what agrees with the wanted manifest and the planner goes.
    /// Without an accepted manifest there is nothing to agree with: the local manifest stays as it is (it lists
    /// only bundles whose files are the listed versions, the replaced ones having been dropped) and the planner
    /// stays to plan again, from what is stored, when the player retries.
    /// </summary>
    private void EndRun()
    {
        if (newManifest is null)
        {
            Logger.LogWarning("The local manifest is not refreshed: no full manifest was accepted in this run.");
            return;
        }

        Local.RefrshSave(newManifest);
        FileTool.TryDelete(UnfinishedRunFile());
        Destroy(this);
    }

    private static string UnfinishedRunFile() => PathHelper.ManifestPath() + UnfinishedRunSuffix;

    // A run with jobs first writes the local manifest whole, so it lists what the boot unpacked into the store
    // (recorded only in memory until now): a start after a kill must not take those files for missing and unpack
    // the package's versions over bundles this run has replaced. Then it marks the store until the run ends.
    private void MarkRun(bool jobs)
    {
        string mark = UnfinishedRunFile();
        if (!jobs)
        {
            FileTool.TryDelete(mark);
            return;
        }

        try
        {
            Local.WriteTo(PathHelper.ManifestPath());
            File.WriteAllText(mark, BaseDefine.BaseVmsMod.targetVersion.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The download run cannot mark the local store: " + error.Message);
        }
    }

    private static void QuitApplication() => World.Current?.RequestQuit();

    // Names come from manifests; one that would land on the manifests or the game code, or lead out of the store,
    // fails the plan instead of overwriting them.
    private static void CheckJobName(string bundle)
    {
        foreach (string reserved in ReservedPrefixes)
        {
            if (bundle.StartsWith(reserved, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"The bundle name \"{bundle}\" is reserved for the update's own files.");
            }
        }

        if (!StoreNames.IsAllowed(bundle))
        {
            throw new InvalidDataException($"The bundle name \"{bundle}\" does not name a file in the local store.");
        }
    }
}
