using System.Collections;
using System.Text;
using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// The one owner of the manifests for the whole run: the local manifest (what the local store holds), the
/// in-package manifest, the content server's list and the <see cref="RamManifest"/> of the bundles usable
/// in this run. Its component starts the content update and, once the planner reports the content ready,
/// moves the bundle manager onto the <see cref="RamManifest"/> and fills the shader cache.
/// </summary>
public sealed class ManifestManager : Behaviour
{
    private bool initiatedPending;

    /// <summary>The current run's live component; set when it is created.</summary>
    public static ManifestManager? Instance => Run.Live;

    /// <summary>The content server's list; none when its answer could not be read.</summary>
    public static SSOManifest? SSOManifest
    {
        get => Run.ServerList;
        set => Run.ServerList = value;
    }

    /// <summary>
    /// The planner component type added to the manager's object when it carries no planner; none means the
    /// update flow's <see cref="DownloadManager"/>.
    /// </summary>
    public static Type? DownloadPlannerType
    {
        get => Run.PlannerType;
        set => Run.PlannerType = value;
    }

    public RamManifest ramManifest { get; } = new();

    /// <summary>The planner this component drives; found or added when the component is created.</summary>
    public IDownloadPlanner? Planner { get; private set; }

    /// <summary>The local manifest, read on first use; never none afterwards.</summary>
    /// <exception cref="FormatException">The local manifest file holds a malformed number.</exception>
    public static FullManifest GetManifest()
    {
        RunState run = Run;
        if (run.Local is null)
        {
            LoadManifest();
        }

        return run.Local!;
    }

    /// <summary>
    /// Reads the local manifest, folds in the bundles its journal recorded since it was last written whole, and
    /// keeps only the entries whose files the local store holds.
    /// </summary>
    /// <exception cref="FormatException">The local manifest file holds a malformed number.</exception>
    public static void LoadManifest()
    {
        string path = PathHelper.ManifestPath();
        FullManifest? read = File.Exists(path) ? FullManifest.Read(path) : null;
        FullManifest journaled = read ?? new FullManifest();
        if (ManifestJournal.Replay(path, journaled))
        {
            read = journaled;
            read.WriteTo(path);
        }
        else
        {
            ManifestJournal.Discard(path);
        }

        if (read is null)
        {
            Logger.LogWarning("No manifest found: " + path);
            Run.Local = new FullManifest();
            return;
        }

        DropRefusedNames(read);
        read.Validate();
        Run.Local = read;
    }

    /// <summary>The in-package manifest, or none while it cannot be read (tried again on the next call).</summary>
    public static FullManifest? GetInpackManifest()
    {
        RunState run = Run;
        if (run.Inpack is null)
        {
            LoadInpackManifest();
        }

        return run.Inpack;
    }

    /// <summary>Reads the in-package manifest as stored; on Android through a copy made by the package reader.</summary>
    public static void LoadInpackManifest()
    {
        string path = PathHelper.InpackManifestPath();
        if (DeviceProfile.Platform != PlatformKind.AndroidPlayer)
        {
            Run.Inpack = ReadOrNone(path);
            return;
        }

        using var loader = new BytesLoader(path);
        if (loader.outFile is not null)
        {
            Run.Inpack = ReadOrNone(loader.outFile);
        }
    }

    public static string? GetInpackHash(string bundleName) =>
        bundleName is null ? null : GetInpackManifest()?.GetHash(bundleName);

    /// <summary>Records a bundle that has just become current; the caller records it in the journal or writes the local manifest.</summary>
    public void AddAb(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        GetManifest().AddAB(ab);
        ramManifest.AddAB(ab);
    }

    /// <summary>Makes a bundle already current in the local store usable in this run; one the local manifest lacks is ignored.</summary>
    public void RamManifestAddAb(string bundle)
    {
        AB? ab = bundle is null ? null : GetManifest().GetAbByBundle(bundle);
        if (ab is not null)
        {
            ramManifest.AddAB(ab);
        }
    }

    /// <summary>Reads a freshly downloaded full manifest and deletes its file; an unreadable one gives an empty manifest.</summary>
    public FullManifest ReadManifest(string tempFile)
    {
        ArgumentNullException.ThrowIfNull(tempFile);
        FullManifest result;
        try
        {
            using var reader = new StreamReader(tempFile, Encoding.UTF8);
            result = FullManifest.ReadFromStream(reader);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Logger.LogError("ReadManifest " + tempFile + ": " + error.Message);
            result = new FullManifest();
        }

        try
        {
            File.Delete(tempFile);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("ReadManifest cannot delete " + tempFile + ": " + error.Message);
        }

        return result;
    }

    /// <summary>Moves the bundle manager onto the <see cref="RamManifest"/>, then loads the shaders.</summary>
    public IEnumerator OnInitiated()
    {
        Logger.Log("BundleManager OnInitiated");
        yield return StartRoutine(BundleManager.Instance.Initiate(this, ramManifest));
        yield return StartRoutine(BundleManager.Instance.InitShaderCacheCoroutine());
    }

    private static RunState Run => RunServices.Current.Get<RunState>();

    protected override void OnCreate()
    {
        Run.Live = this;
        Screen.SleepTimeout = Screen.NeverSleep;
        SceneObject.KeepAcrossScenes(SceneObject);
        ramManifest.Clear();
        ramManifest.TrackLocalManifest(GetManifest());
        Planner = FindOrAddPlanner();
        if (Planner is null)
        {
            Logger.LogError("ManifestManager: no download planner on " + SceneObject.Name + " and the named planner type is not one.");
            return;
        }

        // Without an update, a list fetched to finish an earlier run's downloads makes this a download run too.
        if (BaseDefine.BaseVmsMod.needUpdate || (SSOManifest is not null && DownloadManager.HasUnfinishedRun()))
        {
            Logger.Log("call DownloadBundles");
            Planner.Download(Initiated);
        }
        else
        {
            Logger.Log("skip DownloadBundles");
            Planner.SkipDownload(Initiated);
        }
    }

    protected override void OnEnable()
    {
        if (initiatedPending)
        {
            initiatedPending = false;
            StartRoutine(OnInitiated());
        }
    }

    protected override void OnDestroy()
    {
        RunState? run = RunServices.Current.Find<RunState>();
        if (run is not null && ReferenceEquals(run.Live, this))
        {
            run.Live = null;
        }
    }

    private static FullManifest? ReadOrNone(string path)
    {
        try
        {
            return FullManifest.Read(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
        {
            Logger.LogError("Cannot read the in-package manifest " + path + ": " + error.Message);
            return null;
        }
    }

    private static void DropRefusedNames(FullManifest read)
    {
        List<string>? refused = null;
        foreach (AB ab in read.GetABs())
        {
            if (!StoreNames.IsAllowed(ab.bundle))
            {
                (refused ??= []).Add(ab.bundle);
            }
        }

        if (refused is not null)
        {
            foreach (string bundle in refused)
            {
                read.Remove(bundle);
            }
        }
    }

    private IDownloadPlanner? FindOrAddPlanner()
    {
        foreach (Component component in SceneObject.Components)
        {
            if (component is IDownloadPlanner found)
            {
                return found;
            }
        }

        return SceneObject.AddComponent(DownloadPlannerType ?? typeof(DownloadManager)) as IDownloadPlanner;
    }

    // The planner may call back at once, while this component is still being created and cannot run routines yet.
    private void Initiated()
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(OnInitiated());
        }
        else
        {
            initiatedPending = true;
        }
    }

    private sealed class RunState
    {
        public ManifestManager? Live;
        public FullManifest? Local;
        public FullManifest? Inpack;
        public SSOManifest? ServerList;
        public Type? PlannerType;
    }
}
