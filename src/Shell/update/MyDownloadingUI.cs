using System.Globalization;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.UI;
using QuorinHot;

/// <summary>
/// The update's progress screen on the object "Openning": a background picture, a bar and an info line that
/// rotates through flavour texts or tells what is happening. The bar creeps to 0.2 while nothing is reported,
/// follows the required bundles from 0.2 to 0.8, approaches 1 while the code is placed and fills when the game
/// reports that it runs; the screen then goes.
/// </summary>
public sealed class MyDownloadingUI : Behaviour
{
    /// <summary>Share of the bar before downloading.</summary>
    public const float PreRate = 0.2f;

    /// <summary>Share of the bar after downloading.</summary>
    public const float LoginRate = 0.2f;

    /// <summary>Seconds between two flavour texts.</summary>
    public const int InfoLabelChangeTime = 3;

    /// <summary>The child image that shows the chosen background.</summary>
    public const string BgName = "Bg";

    /// <summary>The boot panels' canvas, removed once this screen stands.</summary>
    public const string InitCanvasName = "InitCanvas";

    public const string DownloadSuccessText = "解压: 100%";
    public const string DownloadHotfixText = "雾岬努力敲代码";
    public const string LoadHotfixText = "雾岬编译代码";
    public const string LoadingCompleteText = "雾岬代码编译成功";
    public const string UnpackingText = "正在解压: ";

    /// <summary>Bar steps per frame after the game reported that it runs.</summary>
    public const float FillStep = 0.01f;

    /// <summary>The flavour texts, in the order they rotate.</summary>
    public static readonly IReadOnlyList<string> FlavourTexts = ["次元通道构建中", "思维信号传递中", "记忆档案整理中"];

    /// <summary>The info line.</summary>
    public Label? infoLabel;

    /// <summary>Hidden when the screen starts.</summary>
    public Image? Img_Loading;

    /// <summary>The bar, 0 to 1.</summary>
    public LoginProcess? loginProcess;

    /// <summary>Set in the scene; not driven by code.</summary>
    public Label? firstDownLoadLabel;

    /// <summary>Candidate backgrounds; one is chosen at random.</summary>
    public Sprite[] BgArray = [];

    private readonly OnPhase onPhase;
    private readonly OnDownloading onDownloading;
    private bool completeRun;

    public MyDownloadingUI()
    {
        onPhase = OnPhaseStep;
        onDownloading = OnDownloading;
    }

    /// <summary>The current phase.</summary>
    public Phase phase { get; private set; }

    /// <summary>Seconds in the current phase; −1 before the screen is set up.</summary>
    public float phaseTime { get; private set; } = -1f;

    /// <summary>The relay the screen is attached to.</summary>
    public LoadingUIManager? loadingUImgr { get; private set; }

    /// <summary>What runs when the filled screen goes: the relay's <see cref="LoadingUIManager.LoadingComplete"/>.</summary>
    public Callback? complete { get; private set; }

    /// <summary>Listens to the relay's phases and progress and takes its completion as <see cref="complete"/>.</summary>
    public void Attach(LoadingUIManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Detach();
        loadingUImgr = manager;
        manager.PhaseStep += onPhase;
        manager.Downloading += onDownloading;
        complete = manager.LoadingComplete;
        phaseTime = 0f;
    }

    /// <summary>
    /// Switches the drawing of the screen on or off: the canvases among its children, or the canvas it sits in
    /// when it has none of its own.
    /// </summary>
    public void Show(bool show)
    {
        List<Canvas> own = SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true);
        if (own.Count == 0)
        {
            for (Transform? up = Transform.Parent; up is not null; up = up.Parent)
            {
                if (up.SceneObject.GetComponent<Canvas>() is { } outer)
                {
                    own.Add(outer);
                    break;
                }
            }
        }

        foreach (Canvas canvas in own)
        {
            canvas.Enabled = show;
        }
    }

    public void ChangeInfoLabel(int index)
    {
        int count = FlavourTexts.Count;
        SetInfo(FlavourTexts[((index % count) + count) % count]);
    }

    public void OnPhaseStep(Phase phase, string? info)
    {
        if (phase != this.phase)
        {
            this.phase = phase;
            phaseTime = 0f;
        }

        switch (phase)
        {
            case Phase.ManifestFail:
                Logger.LogError("ManifestFail: " + info);
                UICommon.ShowCommunTip(TipsKey.ManifestFail, Quit, TipsKey.Confirm, null, TipsKey.None, 0);
                break;
            case Phase.DownloadSuccess:
                SetInfo(DownloadSuccessText);
                loginProcess?.SetProcess(0.8f);
                break;
            case Phase.DownloadHotfix:
                SetInfo(DownloadHotfixText);
                break;
            case Phase.LoadHotfix:
                SetInfo(LoadHotfixText);
                break;
            case Phase.LoadingComplete:
                SetInfo(LoadingCompleteText);
                break;
            case Phase.Exception:
                SetInfo(info ?? "");
                break;
        }
    }

    public void OnDownloading(int downloadedCount, int requiredCount, string abName, uint priority)
    {
        if (requiredCount <= 0)
        {
            return;
        }

        loginProcess?.SetProcess(((float)downloadedCount / requiredCount * 0.6f) + PreRate);
        SetInfo(UnpackingText + (downloadedCount * 100 / requiredCount).ToString(CultureInfo.InvariantCulture) + "%");
    }

    public void Quit() => World.Current?.RequestQuit();

    protected override void OnCreate()
    {
        if (BgArray.Length > 0 && Transform.Find(BgName)?.SceneObject.GetComponent<Image>() is { } bg)
        {
            bg.Sprite = BgArray[Random.Shared.Next(BgArray.Length)];
        }

        loginProcess?.SetProcess(0f);
        phase = Phase.Unknown;
        phaseTime = 0f;
    }

    protected override void OnStart()
    {
        Img_Loading?.SceneObject.SetActive(false);
        loginProcess?.SceneObject.SetActive(true);
        if (SceneObject.Find(InitCanvasName) is { } initCanvas)
        {
            SceneObject.Destroy(initCanvas);
        }
    }

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        float before = phaseTime;
        phaseTime += delta;

        // A multiple of the change time was just passed: counted by whole periods, so float steps cannot skip one.
        int period = (int)(phaseTime / InfoLabelChangeTime);
        if (period > (int)(before / InfoLabelChangeTime))
        {
            ChangeInfoLabel(period);
        }

        if (loginProcess is null)
        {
            return;
        }

        switch (phase)
        {
            case Phase.Unknown:
                loginProcess.SetProcess(Math.Min(phaseTime * 0.2f, 1f) * PreRate);
                break;
            case Phase.DownloadSuccess or Phase.DownloadHotfix or Phase.LoadHotfix:
                phaseTime = Math.Max(phaseTime, 1f);
                loginProcess.SetProcess(((1f - (1f / phaseTime)) * LoginRate) + 0.8f);
                break;
            case Phase.LoadingComplete:
                float bar = loginProcess.GetProcess();
                if (bar >= 1f && !completeRun)
                {
                    completeRun = true;
                    complete?.Invoke();
                }

                loginProcess.SetProcess(Math.Min(bar + FillStep, 1f));
                break;
        }
    }

    protected override void OnDestroy() => Detach();

    private void Detach()
    {
        if (loadingUImgr is not null)
        {
            loadingUImgr.PhaseStep -= onPhase;
            loadingUImgr.Downloading -= onDownloading;
            loadingUImgr = null;
        }
    }

    private void SetInfo(string text)
    {
        if (infoLabel is not null)
        {
            infoLabel.Text = text;
        }
    }
}
