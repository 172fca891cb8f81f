/*
 * Exercises the tips dialog against a fake backend that supplies the template, canvases, buttons
 * and labels and records the sounds played. A test opens a dialog through UICommon or the
 * UITipsDialog constructor, finds it by its object name, and clicks its fake buttons. Animations
 * advance only when world.Frames runs, and the tests likewise run a frame before checking that a
 * closed dialog is gone. The backend is held in a static of UICommon, so the constructor installs
 * a new one for each test.
 */
using System.Numerics;
using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

public sealed class DialogTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly FakeDialogBackend backend = new();

    /// <summary>
    /// Replaces whatever the previous test left in the static, including the null set by the test
    /// without a backend.
    /// </summary>
    public DialogTests() => UICommon.Backend = backend;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gives access to an open dialog by the template's paths. Each property searches again, so it
    /// shows the state at the moment of reading and not that at opening.
    /// </summary>
    private sealed class TipsParts(SceneObject root)
    {
        public SceneObject Root { get; } = root;

        public SceneObject Bg => Part("Img_Bg");

        public string Detail => Part("Img_Bg/Tmp_Detail").GetComponent<FakeLabel>()!.Text;

        public SceneObject Confirm => Part("Img_Bg/Btn_Confirm");

        public SceneObject Cancel => Part("Img_Bg/Btn_Cancel");

        public string ConfirmText => Part("Img_Bg/Btn_Confirm/Tex_Confirm").GetComponent<FakeLabel>()!.Text;

        public string CancelText => Part("Img_Bg/Btn_Cancel/Tex_Cancel").GetComponent<FakeLabel>()!.Text;

        public FakeButton Button(string name) => Part("Img_Bg/" + name).GetComponent<FakeButton>()!;

        /// <summary>
        /// Paths are relative to the dialog's root. A part that is not found fails the test with a
        /// null reference.
        /// </summary>
        private SceneObject Part(string path) => Root.Transform.Find(path)!.SceneObject;
    }

    private static TipsParts OpenTips() => new(SceneObject.Find("UITipsDialog") ?? throw new InvalidOperationException("no tips dialog is open"));

    [Fact]
    public void NetworkTipHasOneCentredConfirmThatClosesThenRetries()
    {
        int retries = 0;
        // The callback and label of the confirm button come first, then those of the cancel
        // button. TipsKey.None as a label hides that button.
        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, () => retries++, TipsKey.Confirm, null, TipsKey.None, 0);
        TipsParts tips = OpenTips();

        Assert.Equal("网络无法连接，请确认网络状况后重试", tips.Detail);
        Assert.Equal("确定", tips.ConfirmText);
        Assert.True(tips.Confirm.ActiveSelf);
        Assert.False(tips.Cancel.ActiveSelf);
        // A lone confirm button sits at x = 0; with a cancel button beside it, it moves to x =
        // 200.
        Assert.Equal(new Vector3(0f, -150f, 1f), tips.Confirm.Transform.LocalPosition);

        tips.Button("Btn_Confirm").Click();
        // The second click comes before any frame has run, so the dialog still exists; it must
        // neither retry again nor play a second sound.
        tips.Button("Btn_Confirm").Click();
        world.Frames(1);

        Assert.Equal(1, retries);
        Assert.True(tips.Root.IsDestroyed);
        Assert.Equal(["SystemAE_Btn_02.mp3"], backend.Sounds);
    }

    [Fact]
    public void LeaveGameTipHasQuitAndCancel()
    {
        int quits = 0;
        UICommon.ShowCommunTip(TipsKey.Ask_leave_game, () => quits++, TipsKey.Quit, null, TipsKey.Cancel, 0);
        TipsParts tips = OpenTips();

        Assert.Equal("ask_leave_game", tips.Detail);
        Assert.Equal(("退出", "取消"), (tips.ConfirmText, tips.CancelText));
        Assert.True(tips.Confirm.ActiveSelf && tips.Cancel.ActiveSelf);
        Assert.Equal(new Vector3(200f, -150f, 1f), tips.Confirm.Transform.LocalPosition);

        // No cancel callback was given; the button still closes the dialog, with a sound of its
        // own.
        tips.Button("Btn_Cancel").Click();
        world.Frames(1);

        Assert.Equal(0, quits);
        Assert.True(tips.Root.IsDestroyed);
        Assert.Equal(["SystemAE_Btn_03.mp3"], backend.Sounds);
    }

    [Fact]
    public void WithoutButtonsOnlyTheBackButtonClosesAndItActsAsCancel()
    {
        int cancels = 0;
        // This overload takes the text itself instead of a key and shows it unchanged.
        UICommon.ShowCommunTip("literal text", null, TipsKey.None, () => cancels++, TipsKey.None, 0);
        TipsParts tips = OpenTips();

        Assert.Equal("literal text", tips.Detail);
        Assert.False(tips.Confirm.ActiveSelf);
        Assert.False(tips.Cancel.ActiveSelf);

        tips.Button("Btn_Back").Click();
        world.Frames(1);

        Assert.True(tips.Root.IsDestroyed);
        // The back button runs the cancel callback even though the cancel button is hidden.
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void UpdateTipKeepsItsRichTextForTheLabel()
    {
        // The caller fills in the %1% placeholder; the dialog passes the colour tag on to the
        // label untouched.
        string text = UITipsDefine.GetTips(TipsKey.GameUpdate)!.Replace("%1%", "12.5MB", StringComparison.Ordinal);
        UICommon.ShowCommunTip(text, null, TipsKey.Confirm, null, TipsKey.Cancel, 0);
        Assert.Equal("游戏需要进行更新，更新包大小12.5MB，当前<color=#ff4242>未连接WIFI</color>，是否开始更新？", OpenTips().Detail);
    }

    [Theory]
    [InlineData(TipsDialogType.VersionTooLow, TipsKey.VersionTooLow, false)]
    [InlineData(TipsDialogType.NotEnoughSpace, TipsKey.NotEnoughSpace, false)]
    [InlineData(TipsDialogType.AbnormalData, TipsKey.AbnormalData, false)]
    [InlineData(TipsDialogType.NetworkInterruption, TipsKey.NetworkInterruption, false)]
    [InlineData(TipsDialogType.GameUpdate, TipsKey.GameUpdate, true)]
    [InlineData(TipsDialogType.ServerClosed, TipsKey.ServerClosed, true)]
    public void DialogKindsSetTheirTextAndKeepTheTemplateLabels(TipsDialogType type, TipsKey key, bool twoButtons)
    {
        int confirms = 0;
        // Constructing the dialog is enough to open it, so the instance can be discarded and the
        // dialog found by name.
        _ = new UITipsDialog(type, () => confirms++);
        TipsParts tips = OpenTips();

        Assert.Equal(UITipsDefine.GetTips(key), tips.Detail);
        // Opened by kind, the dialog leaves the template's button labels as they are, whereas
        // ShowCommunTip replaces them.
        Assert.Equal(("template confirm", "template cancel"), (tips.ConfirmText, tips.CancelText));
        Assert.Equal(twoButtons, tips.Cancel.ActiveSelf);
        Assert.Equal(twoButtons ? 200f : 0f, tips.Confirm.Transform.LocalPosition.X);

        tips.Button("Btn_Confirm").Click();
        Assert.Equal(1, confirms);
    }

    [Fact]
    public void TheDialogGoesUnderTheLastActiveCanvas()
    {
        // With the first and last canvas inactive, c2 is the right answer only for "last active":
        // "last" would give c3 and "first active" c1.
        SceneObject[] canvases = [new("c0"), new("c1"), new("c2"), new("c3")];
        canvases[0].SetActive(false);
        canvases[3].SetActive(false);
        backend.Canvases.AddRange(canvases);

        UICommon.ShowCommunTip(TipsKey.ServerClosed, null, TipsKey.Confirm, null, TipsKey.None, 0);

        SceneObject dialog = canvases[2].Transform.Find("UITipsDialog")!.SceneObject;
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalPosition);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
    }

    [Fact]
    public void WithNoActiveCanvasTheFirstIsTakenAndWithNoneThereIsNoParent()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        backend.Canvases.Add(hidden);
        var first = new UITipsDialog("a", "确定", null, null, null);
        Assert.Same(hidden.Transform, first.dialogObject.Transform.Parent);
        // Under an inactive canvas the background has its full scale at once, instead of the tiny
        // one an opening animation starts with.
        Assert.Equal(Vector3.One, first.Bg.Transform.LocalScale);

        backend.Canvases.Clear();
        var second = new UITipsDialog("b", "确定", null, null, null);
        Assert.Null(second.dialogObject.Transform.Parent);
    }

    [Fact]
    public void OpeningAnimationIsNearlyInvisibleThenOvershootsAndSettles()
    {
        var dialog = new UITipsDialog("a", "确定", null, null, null);
        // The first sample is taken before any frame, so index n holds the scale after n frames.
        var scales = new List<float> { dialog.Bg.Transform.LocalScale.X };
        for (int i = 0; i < 6; i++)
        {
            world.Frames(1);
            scales.Add(dialog.Bg.Transform.LocalScale.X);
        }

        // For the first three samples the scale is 1.1 / 300, about 0.0037. It then jumps to
        // nearly 1.1 and falls to 1 by the fifth frame.
        Assert.All(scales.GetRange(0, 3), s => Assert.Equal(1.1f / 300f, s, 5));
        Assert.InRange(scales[3], 1.09f, 1.1f);
        Assert.InRange(scales[4], 1.0f, scales[3]);
        Assert.Equal(1f, scales[5]);
        Assert.Equal(1f, scales[6]);
    }

    /// <summary>
    /// Up to and including 300 the scale stays at 1.1 / 300. The later points fit a straight fall
    /// from 1.1 to 1 over the next 200: at 400 that is 1.1 - 0.1 * 100 / 200 = 1.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f / 300f)]
    [InlineData(300f, 1.1f / 300f)]
    [InlineData(400f, 1.05f)]
    [InlineData(500f, 1.0f)]
    public void OpeningScaleCurve(float value, float scale) => Assert.Equal(scale, UITipsDialog.OpeningScale(value)!.Value, 5);

    /// <summary>
    /// Null tells the caller not to touch the scale.
    /// </summary>
    [Fact]
    public void OpeningScaleLeavesTheScaleAloneAboveTheEnd() => Assert.Null(UITipsDialog.OpeningScale(500.5f));

    [Fact]
    public void ActiveButtonsShrinkWhilePressedAndHiddenOnesGetNoFeedback()
    {
        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, null, TipsKey.Confirm, null, TipsKey.None, 0);
        TipsParts tips = OpenTips();
        FakeButton confirm = tips.Button("Btn_Confirm");

        // The hidden cancel button has no press handler, while the visible back button has exactly
        // one.
        Assert.Empty(tips.Button("Btn_Cancel").Downs);
        Assert.Single(tips.Button("Btn_Back").Downs);

        confirm.Down();
        // Five frames are enough to finish the shrink, which affects x and y but leaves z at 1.
        world.Frames(5);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), tips.Confirm.Transform.LocalScale);

        confirm.Up();
        world.Frames(1);
        Assert.InRange(tips.Confirm.Transform.LocalScale.X, 0.9f, 1f);
        world.Frames(4);
        Assert.Equal(Vector3.One, tips.Confirm.Transform.LocalScale);
    }

    [Fact]
    public void QuickReleaseTakesOverFromThePress()
    {
        var dialog = new UITipsDialog("a", "确定", null, null, null);
        var confirm = (FakeButton)dialog.Btn_Confirm;
        confirm.Down();
        world.Frames(1);
        // The release comes while the shrink is still running. The final scale of 1 shows that the
        // press animation does not go on overwriting it.
        confirm.Up();
        world.Frames(6);
        Assert.Equal(Vector3.One, confirm.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Img_Bg/Btn_Back")]
    [InlineData("Img_Bg/Tmp_Detail")]
    [InlineData("Img_Bg")]
    public void ATemplateMissingAPartIsRefusedAndRemoved(string missing)
    {
        // Makes the fake build its template without this part, so the constructor meets an
        // incomplete dialog.
        backend.LeaveOut = missing;
        var error = Assert.Throws<InvalidOperationException>(() => new UITipsDialog("a", "确定", null, null, null));
        Assert.Contains("UITipsDialog", error.Message, StringComparison.Ordinal);
        world.Frames(1);
        // The half-built object must not stay in the scene after the exception.
        Assert.Null(SceneObject.Find("UITipsDialog"));
    }

    [Fact]
    public void WithoutABackendDialogsFailClearlyAndSoundsAreSkipped()
    {
        UICommon.Backend = null;
        // Must not throw: a missing backend silences sounds, but opening a dialog without one is
        // an error.
        UITipsDialog.PlaySystemAE("SystemAE_Btn_02");
        var error = Assert.Throws<InvalidOperationException>(() => UICommon.ShowCommunTip(TipsKey.Quit, null, TipsKey.None, null, TipsKey.None, 0));
        Assert.Contains("backend", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TipsTableHasEveryRow()
    {
        Assert.Equal(13, UITipsDefine.TipsDic.Count);
        Assert.Null(UITipsDefine.GetTips(TipsKey.None));
        Assert.Equal("服务器维护中", UITipsDefine.GetTips(TipsKey.ServerClosed));
        Assert.Equal("manifest_not_match", UITipsDefine.GetTips(TipsKey.Manifest_not_match));
        // A value outside the enum gives null, just as None does, and does not throw.
        Assert.Null(UITipsDefine.GetTips((TipsKey)99));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AskQuitGameQuitsOnlyOnQuit(bool quit)
    {
        Utils.AskQuitGame();
        TipsParts tips = OpenTips();
        Assert.Equal(("ask_leave_game", "退出", "取消"), (tips.Detail, tips.ConfirmText, tips.CancelText));

        tips.Button(quit ? "Btn_Confirm" : "Btn_Cancel").Click();

        // The request is visible directly after the click, without running a frame.
        Assert.Equal(quit, world.Player.World.QuitRequested);
    }
}
