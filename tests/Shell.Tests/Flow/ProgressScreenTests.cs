/*
 * Builds the loading screen by hand, sends it reports and reads the bar and the info line back as
 * simulated frames pass. The constructor assembles canvas, screen, bar and labels, and then
 * activates the screen. Reports go in through a LoadingUIManager, called directly or fed by a
 * DownloadManager on the same object. That relay looks for the screen when it comes up, so it is
 * made after the constructor's work. The clock runs at 30 frames a second, which is how frame
 * counts turn into the times the tests expect.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>The progress screen and its relay on the simulated clock: the bar's four stretches, the info line, the end.</summary>
public sealed class ProgressScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the textures and
    /// sprites below are made.
    /// </summary>
    private readonly ShellWorld world = new();
    private readonly FakeDialogBackend dialogs = new();
    private readonly SceneObject canvas;
    private readonly MyDownloadingUI screen;
    private readonly Label info;
    private readonly Slider slider;
    private readonly Image busy;
    private readonly Image background;
    private readonly Sprite[] pictures = [Sprite.FromTexture(new Texture2D(1, 1)), Sprite.FromTexture(new Texture2D(2, 2))];
    private readonly SceneObject initCanvas;

    public ProgressScreenTests()
    {
        UICommon.Backend = dialogs;
        initCanvas = new SceneObject(MyDownloadingUI.InitCanvasName);
        canvas = new SceneObject("LoadingCanvas");
        canvas.AddComponent<Canvas>();
        var openning = new SceneObject(LoadingUIManager.ScreenObjectName);
        openning.Transform.SetParent(canvas.Transform);
        // Kept inactive until its children and fields are set, so the screen does not come up with
        // missing references.
        openning.SetActive(false);
        background = Child(openning, MyDownloadingUI.BgName).AddComponent<Image>();
        busy = Child(openning, "Img_Loading").AddComponent<Image>();
        info = Child(openning, "Info").AddComponent<Label>();
        SceneObject bar = Child(openning, "Bar");
        // Starts hidden so that a test can tell that the screen itself shows the bar.
        bar.SetActive(false);
        slider = bar.AddComponent<Slider>();
        LoginProcess process = bar.AddComponent<LoginProcess>();
        process.slider = slider;
        screen = openning.AddComponent<MyDownloadingUI>();
        screen.infoLabel = info;
        screen.Img_Loading = busy;
        screen.loginProcess = process;
        screen.BgArray = pictures;
        openning.SetActive(true);
    }

    public void Dispose() => world.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// The main object is active here, so the relay comes up within AddComponent and is linked to
    /// the screen on return, without a frame in between.
    /// </summary>
    private static LoadingUIManager Relay()
    {
        var main = new SceneObject(GameUpdate.MainGOName);
        return main.AddComponent<LoadingUIManager>();
    }

    private float Bar => slider.Value;

    /// <summary>
    /// Which picture is chosen is left open; it just has to be one of the two. The frame is run
    /// before the boot canvas is checked for destruction.
    /// </summary>
    [Fact]
    public void TheScreenStandsWithABackgroundFromItsPicturesItsBarShownAndTheBootCanvasGone()
    {
        world.Frames(1);

        Assert.Contains(background.Sprite, pictures);
        Assert.False(busy.SceneObject.ActiveSelf);
        Assert.True(slider.SceneObject.ActiveSelf);
        Assert.True(initCanvas.IsDestroyed);
        Assert.Equal(Phase.Unknown, screen.phase);
    }

    /// <summary>
    /// The canvas is a parent of the screen and is what has to move to the persistent scene, since
    /// a child goes where its root goes.
    /// </summary>
    [Fact]
    public void TheRelayKeepsTheScreensCanvasAcrossScenesAndListensForItsScreen()
    {
        LoadingUIManager relay = Relay();

        Assert.Same(relay, LoadingUIManager.Instance);
        Assert.Same(screen, relay.loadingUI);
        Assert.Same(relay, screen.loadingUImgr);
        Assert.Same(world.Player.World.PersistentScene, canvas.Scene);
    }

    /// <summary>
    /// The bar is 0.2 plus 0.6 times the finished share, while the text shows the share itself: 1
    /// of 3 gives 0.2 + 0.2 = 0.4 and 33%. The bar therefore stands at 0.8 when the text says 100%,
    /// leaving room for the placing of the code.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0.2f, "正在解压: 0%")]
    [InlineData(2, 4, 0.5f, "正在解压: 50%")]
    [InlineData(1, 3, 0.4f, "正在解压: 33%")]
    [InlineData(4, 4, 0.8f, "正在解压: 100%")]
    public void JobProgressMovesTheBarFromTwoTenthsToEightTenths(int done, int required, float bar, string line)
    {
        LoadingUIManager relay = Relay();
        relay.OnPhaseStep(Phase.Downloading, null);

        relay.OnDownloadBundle(done, required, "ui/a", 5);

        Assert.Equal(bar, Bar, 0.0001f);
        Assert.Equal(line, info.Text);
    }

    /// <summary>
    /// At 30 frames a second, 75 frames are 2.5 seconds, half the way to 0.2. The next 300 frames
    /// go well past five seconds and show that the bar stops there.
    /// </summary>
    [Fact]
    public void BeforeAnyReportTheBarCreepsToTwoTenthsInFiveSeconds()
    {
        Relay();
        world.Frames(75);
        Assert.Equal(0.1f, Bar, 0.01f);

        world.Frames(300);
        Assert.Equal(MyDownloadingUI.PreRate, Bar, 0.0001f);
    }

    /// <summary>
    /// The gap to 1 shrinks from 0.2 to 0.05 in the first four seconds. After 300 more it is still
    /// above 0.00001, so waiting alone does not fill the bar; completion does.
    /// </summary>
    [Fact]
    public void WhileTheCodeIsPlacedTheBarApproachesOneWithoutReachingIt()
    {
        LoadingUIManager relay = Relay();
        relay.OnPhaseStep(Phase.DownloadSuccess, null);
        Assert.Equal(0.8f, Bar, 0.0001f);
        Assert.Equal(MyDownloadingUI.DownloadSuccessText, info.Text);

        relay.FirePhase(Phase.DownloadHotfix, null, null);
        Assert.Equal(MyDownloadingUI.DownloadHotfixText, info.Text);
        Assert.True(world.Player.RunUntilWithinFrames(() => screen.phaseTime >= 4f, 200));
        Assert.Equal(0.95f, Bar, 0.002f);

        world.Frames(30 * 300);
        Assert.InRange(Bar, 0.999f, 0.99999f);
        Assert.Equal(Phase.DownloadHotfix, screen.phase);
    }

    /// <summary>
    /// The first action comes with an earlier phase and has to be kept until completion. The second
    /// adds first + 1, which makes the order visible: 2 if the first ran before it, 1 if not.
    /// </summary>
    [Fact]
    public void OnCompletionTheBarFillsByAHundredthPerFrameThenTheScreenGoesAndTheActionsRunOnce()
    {
        LoadingUIManager relay = Relay();
        relay.FirePhase(Phase.DownloadHotfix, null, null);
        world.Frames(120);
        int first = 0;
        int second = 0;
        relay.FirePhase(Phase.LoadHotfix, null, () => first++);

        relay.FirePhase(Phase.LoadingComplete, null, () => second += first + 1);
        Assert.Equal(MyDownloadingUI.LoadingCompleteText, info.Text);
        float before = Bar;
        // Four seconds into the phase the bar is near 0.95. From 0.95 a step of 0.01 takes five
        // frames to the end and from 0.97 three, which is the range checked below.
        Assert.InRange(before, 0.95f, 0.97f);
        var steps = new List<float>();
        while (Bar < 1f)
        {
            world.Frames(1);
            steps.Add(Bar - before);
            before = Bar;
        }

        // The last step is left out because it covers what remains up to 1 and may be shorter.
        Assert.All(steps.SkipLast(1), step => Assert.Equal(MyDownloadingUI.FillStep, step, 0.0001f));
        Assert.InRange(steps.Count, 3, 5);
        // A full bar does not yet run the actions; they wait for the following frame, together
        // with the removal of the canvas.
        Assert.Equal((0, 0), (first, second));
        world.Frames(1);
        Assert.Equal((1, 2), (first, second));
        Assert.True(canvas.IsDestroyed);
        Assert.Null(LoadingUIManager.Instance);

        world.Frames(5);
        Assert.Equal((1, 2), (first, second));
    }

    /// <summary>
    /// Three texts take turns, so the change at 9 seconds is back to the first. The phase change at
    /// 10 seconds restarts both the count and the turn. It leaves the first text standing, so no
    /// change is noted there, and the second text follows at 13.
    /// </summary>
    [Fact]
    public void TheFlavourLineChangesEveryThreeSecondsAndStartsAgainAtAPhaseChange()
    {
        LoadingUIManager relay = Relay();
        var changes = new List<(double Time, string Text)>();
        double start = KZ.Engine.Time.TimeAsDouble;
        string last = info.Text;

        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                world.Frames(1);
                if (info.Text != last)
                {
                    last = info.Text;
                    // Rounded to tenths, since a change falls on a frame and frames are a
                    // thirtieth of a second apart.
                    changes.Add((Math.Round(KZ.Engine.Time.TimeAsDouble - start, 1), last));
                }
            }
        }

        Watch(300);
        relay.OnPhaseStep(Phase.ManifestSuccess, null);
        Watch(120);

        IReadOnlyList<string> flavour = MyDownloadingUI.FlavourTexts;
        Assert.Equal([(3.0, flavour[1]), (6.0, flavour[2]), (9.0, flavour[0]), (13.0, flavour[1])], changes);
    }

    /// <summary>
    /// The dialog shows the phase's name, not the reason passed with it, and its hidden cancel
    /// button leaves quitting as the one answer.
    /// </summary>
    [Fact]
    public void AManifestFailureOffersOnlyQuitting()
    {
        LoadingUIManager relay = Relay();

        relay.OnPhaseStep(Phase.ManifestFail, "No Manifest From SSO");

        SceneObject tip = SceneObject.Find("UITipsDialog")!;
        Assert.Equal("ManifestFail", tip.Transform.Find("Img_Bg/Tmp_Detail")!.SceneObject.GetComponent<FakeLabel>()!.Text);
        Assert.False(tip.Transform.Find("Img_Bg/Btn_Cancel")!.SceneObject.ActiveSelf);
        tip.Transform.Find("Img_Bg/Btn_Confirm")!.SceneObject.GetComponent<FakeButton>()!.Click();
        Assert.True(world.Player.World.QuitRequested);
    }

    /// <summary>
    /// The relay is added before the planner and still holds it after activation, so the order of
    /// components does not matter.
    /// </summary>
    [Fact]
    public void TheRelayPassesThePlannersReportsUntilItGoes()
    {
        var main = new SceneObject(GameUpdate.MainGOName);
        main.SetActive(false);
        LoadingUIManager relay = main.AddComponent<LoadingUIManager>();
        DownloadManager planner = main.AddComponent<DownloadManager>();
        main.SetActive(true);
        Assert.Same(planner, relay.downloadBehaviour);

        planner.FirePhase(Phase.Exception, "磁盘错误");
        Assert.Equal("磁盘错误", info.Text);

        Component.Destroy(relay);
        // The destruction needs this frame to take effect; after it the planner's reports must no
        // longer reach the label.
        world.Frames(1);
        planner.FirePhase(Phase.Exception, "not shown");
        Assert.Equal("磁盘错误", info.Text);
        Assert.Null(relay.downloadBehaviour);
    }

    /// <summary>
    /// With no bar to fill there is nothing to wait for, so the action has run by the time
    /// FirePhase returns.
    /// </summary>
    [Fact]
    public void WithoutAScreenTheCompletionRunsItsActionsAtOnce()
    {
        SceneObject.Destroy(canvas);
        world.Frames(1);
        LoadingUIManager relay = Relay();
        int ran = 0;

        relay.FirePhase(Phase.LoadingComplete, null, () => ran++);

        Assert.Equal(1, ran);
        Assert.Null(relay.loadingUI);
    }

    /// <summary>
    /// Hiding switches off the Canvas component on the parent and leaves the objects as they are.
    /// </summary>
    [Fact]
    public void ShowSwitchesTheCanvasTheScreenSitsIn()
    {
        screen.Show(false);
        Assert.False(canvas.GetComponent<Canvas>()!.Enabled);

        screen.Show(true);
        Assert.True(canvas.GetComponent<Canvas>()!.Enabled);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);
    }
}
