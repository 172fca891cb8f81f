using System.Collections;
using KZ.Engine;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using QRFramework;
using QuorinHot.Network;

namespace QuorinHot;

/// <summary>
/// The update scene's controller: asks the version server what this client must do, then lets the player in,
/// fetches the content server's list first, or stops with a tip (maintenance, package too old). Its way
/// forward is the main object "Main", whose components carry the update on. The network tips retry from their
/// back button as well, so closing one never leaves the player without a way on.
/// </summary>
public sealed class GameUpdate : Behaviour
{
    public const string MainGOName = "Main";
    public const string MainPrefab = "Main.prefab";

    /// <summary>The scene object the busy indicator is shown under.</summary>
    public const string LoadingCanvasName = "LoadingCanvas";

    public const string AwakeStatPoint = "GameUpdate_Awake";

    /// <summary>Seconds of game time one fetch of the content server's list may take.</summary>
    public const float ManifestTimeout = 40f;

    /// <summary>Fetches of the content server's list in one series before the player is asked.</summary>
    public const int FetchesPerSeries = 3;

    /// <summary>The progress screen; hidden at start, shown once the way forward is known. Set in the scene.</summary>
    public MyDownloadingUI? loadingUI;

    /// <summary>Failed fetches of the content server's list in the current series.</summary>
    public int retryCount { get; private set; }

    public void ConnectVms()
    {
        if (NetworkStatus.Reachability == Reachability.None)
        {
            UICommon.ShowCommunTip(TipsKey.NetworkInterruption, ConnectVms, TipsKey.Confirm, ConnectVms, TipsKey.None, 0);
            return;
        }

        BaseVersionMod record = BaseDefine.BaseVersionMod;
        var body = new Dictionary<string, string>
        {
            ["platform"] = record.Platform!,
            ["clientVersion"] = record.ClientVersion!,
        };
        HttpHelper.Request(this, BaseDefine.Vms_CheckVersion_Url ?? "", "POST", body, HttpHelper.PostType.raw, VmsDownLoad, VmsError);
    }

    /// <summary>Takes the version answer; one that is not a JSON object of the answer's members counts as a failed check.</summary>
    public void VmsDownLoad(string jsonStr, byte[] data)
    {
        BaseVmsMod? answer = BaseVmsMod.Parse(jsonStr);
        if (answer is null)
        {
            Logger.LogError("The version answer is not a JSON object of the expected members: " + jsonStr);
            VmsError();
            return;
        }

        BaseDefine.BaseVmsMod = answer;
        Logger.Log("abUrl---" + answer.abUrl);
        Logger.Log("dllUrl---" + answer.dllUrl);
        Logger.Log($"forceUpdate---{answer.forceUpdate}");
        Logger.Log($"needUpdate---{answer.needUpdate}");
        Logger.Log($"targetVersion---{answer.targetVersion}");
        Logger.Log($"serverActive---{answer.active}");
        Logger.Log("gateUrl---" + answer.gateUrl);
        CheckVms();
    }

    public void VmsError()
    {
        UICommon.ShowCommunTip(TipsKey.ServerClosed, null, TipsKey.Confirm, null, TipsKey.None, 0);
        CheckVms();
    }

    /// <summary>Decides on the current answer: closed, too old, fetch the content list, or enter.</summary>
    public void CheckVms()
    {
        BaseVmsMod answer = BaseDefine.BaseVmsMod;
        if (!answer.active)
        {
            UICommon.ShowCommunTip(TipsKey.ServerClosed, null, TipsKey.Confirm, null, TipsKey.None, 0);
        }
        else if (answer.forceUpdate)
        {
            UICommon.ShowCommunTip(TipsKey.VersionTooLow, null, TipsKey.Confirm, null, TipsKey.None, 0);
        }
        else if (answer.needUpdate)
        {
            Logger.Log("需要更新 准备下载SSO");
            ConnectSSO();
        }
        else if (DownloadManager.HasUnfinishedRun() && !string.IsNullOrEmpty(answer.abUrl))
        {
            Logger.Log("An earlier download run did not end: fetching the content list to finish it");
            StartRoutine(IEResumeContent(answer.Manifest_Url));
        }
        else
        {
            Logger.Log("不需要更新 加载Main.prefab");
            ShowLoadingUI();
            InitMainGo();
        }
    }

    /// <summary>
    /// With no update asked for, one fetch of the content server's list to finish the downloads an earlier run
    /// left (a process killed while background bundles came in). The player is let in whatever the fetch gives:
    /// without a list the start goes on as one without an update, and the next start tries again.
    /// </summary>
    public IEnumerator IEResumeContent(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var download = new WebClientTimer(url, null, ManifestTimeout);
        yield return download;
        SSOManifest? list = null;
        try
        {
            list = download.error is null ? SSOManifest.ReadFromString(download.DownloadString ?? "") : null;
        }
        catch (Exception error)
        {
            // Whatever the answer holds, the player goes in; the list is only wanted to finish old work.
            Logger.LogException(error);
        }

        if (list is not null && list.bundleHashMap.Count > 0)
        {
            ManifestManager.SSOManifest = list;
        }
        else
        {
            Logger.LogWarning("The content list could not be fetched to finish an earlier run: " + (download.error ?? "no bundles listed"));
        }

        ShowLoadingUI();
        InitMainGo();
    }

    public void ConnectSSO()
    {
        if (NetworkStatus.Reachability == Reachability.None)
        {
            UICommon.ShowCommunTip(TipsKey.NetworkInterruption, ActionReconnect, TipsKey.Confirm, ActionReconnect, TipsKey.None, 0);
            return;
        }

        StartRoutine(IEConnectSSO(BaseDefine.BaseVmsMod.Manifest_Url));
    }

    /// <summary>One fetch of the content server's list, under the busy indicator, with a time-out of game time.</summary>
    public IEnumerator IEConnectSSO(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Logger.Log("Start connect SSO " + url);
        ShowBusy();
        var download = new WebClientTimer(url, null, ManifestTimeout);
        yield return download;
        if (download.error is not null)
        {
            ReConnectSSO();
            yield break;
        }

        Logger.Log("Finish Connect SSO " + url);
        UICommon.CloseLoading();
        ShowLoadingUI();
        try
        {
            OnHttpRequestResponed(download.DownloadString ?? "");
        }
        catch (Exception error)
        {
            Logger.LogException(error);
            ReConnectSSO();
        }
    }

    /// <summary>
    /// Keeps the content server's list for the planner and creates the main object. A text that is not a list,
    /// or a list of no bundles (what an error page between client and server reads as), is refused.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a usable list.</exception>
    public void OnHttpRequestResponed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SSOManifest? list = SSOManifest.ReadFromString(text);
        ManifestManager.SSOManifest = list;
        if (list is null || list.bundleHashMap.Count == 0)
        {
            throw new InvalidDataException("The content server's manifest lists no bundles.");
        }

        InitMainGo();
    }

    /// <summary>Counts a failed fetch: three make a series, after which the player is asked and a confirmation starts the next.</summary>
    public void ReConnectSSO()
    {
        retryCount++;
        if (retryCount < FetchesPerSeries)
        {
            ConnectSSO();
            return;
        }

        retryCount = 0;
        Logger.LogWarning("Failed connect for 3 times!");
        UICommon.CloseLoading();
        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, ActionReconnect, TipsKey.Confirm, ActionReconnect, TipsKey.None, 0);
    }

    public void ActionReconnect() => ConnectSSO();

    /// <summary>Creates the main object from the bundle template "Main.prefab".</summary>
    /// <exception cref="InvalidOperationException">No bundle holds the template.</exception>
    public void InitMainGo()
    {
        object template = BundleManager.Instance.GetAsset(MainPrefab, typeof(SceneObject))
            ?? throw new InvalidOperationException($"There is no template \"{MainPrefab}\" to create the main object from.");
        var main = (SceneObject)Instantiator.Instantiate(template);
        main.Name = MainGOName;
    }

    public void Quit() => World.Current?.RequestQuit();

    protected override void OnCreate()
    {
        PlayerStatTool.PlayerStat(AwakeStatPoint);
        loadingUI?.SceneObject.SetActive(false);
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    // The check runs routines, which start once the component runs: on its first frame.
    protected override void OnStart()
    {
        if (BaseDefine.BaseVersionMod.SkipVms)
        {
            ShowLoadingUI();
            InitMainGo();
        }
        else
        {
            ConnectVms();
        }
    }

    private void ShowLoadingUI() => loadingUI?.SceneObject.SetActive(true);

    private static void ShowBusy()
    {
        try
        {
            UICommon.ShowLoading(SceneObject.Find(LoadingCanvasName)?.Transform);
        }
        catch (InvalidOperationException error)
        {
            // The indicator's template comes from a bundle; the fetch goes on without it.
            Logger.LogError(error.Message);
        }
    }
}
