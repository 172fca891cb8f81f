using KZ.Engine;
using QRFramework;

namespace QuorinHot;

/// <summary>
/// The relay between the update's reporters and the progress screen: the planner's events and the phases the
/// code fetch and the script host fire reach the screen through it. It keeps the screen's canvas across the
/// change to the hall scene and removes it, running the reporters' actions, when the screen goes.
/// </summary>
public sealed class LoadingUIManager : Behaviour, IHotfixLoadingScreen
{
    /// <summary>The scene object of the progress screen.</summary>
    public const string ScreenObjectName = "Openning";

    private readonly OnPhase onPhase;
    private readonly OnDownloading onDownloading;
    private bool completed;

    public LoadingUIManager()
    {
        onPhase = OnPhaseStep;
        onDownloading = OnDownloadBundle;
    }

    /// <summary>The current run's relay; set when the component is created.</summary>
    public static LoadingUIManager? Instance => RunInstance<LoadingUIManager>.Value;

    /// <summary>The screen, found by its object's name when the relay is created.</summary>
    public MyDownloadingUI? loadingUI { get; private set; }

    /// <summary>Phases for the screen.</summary>
    public event OnPhase? PhaseStep;

    /// <summary>Job progress for the screen.</summary>
    public event OnDownloading? Downloading;

    /// <summary>Actions to run, once and in the order given, when the screen goes.</summary>
    public List<Callback> LoadingCompleteAction { get; } = [];

    /// <summary>The planner this relay listens to.</summary>
    public DownloadManager? downloadBehaviour { get; private set; }

    /// <summary>Listens to the planner's phases and progress.</summary>
    public void AttachDownloadBundle(DownloadManager planner)
    {
        ArgumentNullException.ThrowIfNull(planner);
        DetachPlanner();
        downloadBehaviour = planner;
        planner.PhaseStep += onPhase;
        planner.Downloading += onDownloading;
    }

    public void OnPhaseStep(Phase phase, string? info) => PhaseStep?.Invoke(phase, info);

    public void OnDownloadBundle(int downloadedCount, int requiredCount, string abName, uint priority) =>
        Downloading?.Invoke(downloadedCount, requiredCount, abName, priority);

    /// <summary>The script host's report that the game logic runs: the loading-complete phase.</summary>
    public void FireLoadingComplete(Callback whenComplete) => FirePhase(Phase.LoadingComplete, null, whenComplete);

    /// <summary>
    /// Reports a phase; <paramref name="LoadingComplete"/> joins the actions run when the screen goes. Without a
    /// screen to fill, the completion phase ends the loading at once.
    /// </summary>
    public void FirePhase(Phase phase, string? info, Callback? LoadingComplete)
    {
        if (LoadingComplete is not null)
        {
            LoadingCompleteAction.Add(LoadingComplete);
        }

        PhaseStep?.Invoke(phase, info);
        if (phase == Phase.LoadingComplete && loadingUI is not { IsAlive: true })
        {
            this.LoadingComplete();
        }
    }

    /// <summary>Removes the screen's canvas, runs the collected actions once and removes the relay.</summary>
    public void LoadingComplete()
    {
        if (completed)
        {
            return;
        }

        completed = true;
        if (loadingUI is { IsAlive: true } screen)
        {
            SceneObject.Destroy(screen.Transform.Parent?.SceneObject ?? screen.SceneObject);
        }

        Callback[] actions = [.. LoadingCompleteAction];
        LoadingCompleteAction.Clear();
        foreach (Callback action in actions)
        {
            action();
        }

        Destroy(this);
    }

    protected override void OnCreate()
    {
        SceneObject? screen = SceneObject.Find(ScreenObjectName);
        if (screen is null)
        {
            Logger.LogError("LoadingUIManager: no scene object \"" + ScreenObjectName + "\"; the update runs without a progress screen.");
        }
        else
        {
            SceneObject.KeepAcrossScenes(screen.Transform.Parent?.SceneObject ?? screen);
            loadingUI = screen.GetComponent<MyDownloadingUI>();
            loadingUI?.Attach(this);
        }

        RunInstance<LoadingUIManager>.Value = this;
    }

    protected override void OnDestroy()
    {
        DetachPlanner();
        RunInstance<LoadingUIManager>.Forget(this);
    }

    private void DetachPlanner()
    {
        if (downloadBehaviour is not null)
        {
            downloadBehaviour.PhaseStep -= onPhase;
            downloadBehaviour.Downloading -= onDownloading;
            downloadBehaviour = null;
        }
    }
}
