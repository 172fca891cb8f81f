/*
 * Exercises the tips dialog template through both ways of opening it, UICommon.ShowCommunTip and
 * the UITipsDialog constructor. The dialog is then found in the scene by its clone name and its
 * parts by their paths, so renaming a template object breaks these tests. Pointer positions are
 * read after the opening animation has settled, and handlers, sounds and destruction are checked
 * after the release.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

namespace KZ.Shell.Tests.Dialogs;

public sealed class TipsDialogTemplateTests : IDisposable
{
    /// <summary>
    /// Opaque #FF4242, compared exactly with the vertex colours of the label's mesh.
    /// </summary>
    private static readonly Color32 WarningRed = new(0xff, 0x42, 0x42, 0xff);

    private readonly DialogWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Resolves a path relative to the dialog's root and throws with that path when nothing is
    /// there, so a missing part is reported by name rather than as a null reference.
    /// </summary>
    private static SceneObject Part(SceneObject dialog, string path) =>
        dialog.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"the dialog has no '{path}'");

    [Fact]
    public void TheUpdateTipShowsItsWifiWarningInRedAndPressingConfirmClosesItThenRunsTheHandlerOnce()
    {
        int confirms = 0, cancels = 0;
        // The table text carries a %1% placeholder for the download size, which the caller fills
        // in before showing the tip.
        string tips = UITipsDefine.GetTips(TipsKey.GameUpdate)!.Replace("%1%", "12.5MB", StringComparison.Ordinal);

        UICommon.ShowCommunTip(tips, () => confirms++, TipsKey.Confirm, () => cancels++, TipsKey.Cancel, 0);
        SceneObject dialog = SceneObject.Find("UITipsDialog(Clone)")!;
        Assert.Same(world.CanvasObject.Transform, dialog.Transform.Parent);

        // The opening animation: almost nothing at first, then 110 %, settling at 100 %.
        world.Frames(1);
        Assert.True(Part(dialog, "Img_Bg").Transform.LocalScale.X < 0.01f);
        world.Seconds(0.3);
        Assert.Equal(Vector3.One, Part(dialog, "Img_Bg").Transform.LocalScale);

        // The colour tag is markup: the label shows the text without it, and exactly "未连接WIFI" is red.
        Label detail = Part(dialog, "Img_Bg/Tmp_Detail").GetComponent<Label>()!;
        Assert.True(detail.RichTextEnabled);
        const string shown = "游戏需要进行更新，更新包大小12.5MB，当前未连接WIFI，是否开始更新？";
        // Each shown character is a quad of four vertices, so the count would be too high if the
        // tag's own characters were drawn.
        Assert.Equal(shown.Length * 4, detail.Mesh.VertexCount);
        int red = shown.IndexOf("未连接WIFI", StringComparison.Ordinal);
        for (int i = 0; i < shown.Length; i++)
        {
            bool inTag = i >= red && i < red + "未连接WIFI".Length;
            // Comparing the two conditions catches both a warning character that is not red and a
            // red character outside the warning. Vertex i * 4 is the first of character i's quad;
            // character 2, for example, starts at vertex 8.
            Assert.True(inTag == (detail.Mesh.GetVertex(i * 4).Color == WarningRed), $"character {i} '{shown[i]}' has the wrong colour");
        }

        // Both buttons, with the table's texts, side by side below the text.
        SceneObject confirm = Part(dialog, "Img_Bg/Btn_Confirm"), cancel = Part(dialog, "Img_Bg/Btn_Cancel");
        Assert.True(confirm.ActiveInHierarchy && cancel.ActiveInHierarchy);
        Assert.Equal("确定", Part(dialog, "Img_Bg/Btn_Confirm/Tex_Confirm").GetComponent<Label>()!.Text);
        Assert.Equal("取消", Part(dialog, "Img_Bg/Btn_Cancel/Tex_Cancel").GetComponent<Label>()!.Text);
        Vector2 confirmAt = DialogWorld.ScreenCentre(confirm), cancelAt = DialogWorld.ScreenCentre(cancel);
        // Confirm is on the right at (810, 490) and cancel on the left at (470, 490), measured
        // from the canvas centre (640, 360).
        Assert.Equal(new Vector2(640 + 170, 360 + 130), confirmAt);
        Assert.Equal(new Vector2(640 - 170, 360 + 130), cancelAt);

        // Holding the button down shrinks it; nothing runs until the release.
        world.Press(confirmAt);
        world.Seconds(0.15);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), confirm.Transform.LocalScale);
        Assert.Equal(0, confirms);
        world.Release(confirmAt);
        // A few frames after the release let the click close the dialog and run the handler before
        // the result is read.
        world.Frames(3);

        Assert.Equal((1, 0), (confirms, cancels));
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(["SystemAE_Btn_02.mp3"], world.Sounds);
    }

    [Theory]
    [InlineData("Img_Bg/Btn_Cancel", "SystemAE_Btn_03.mp3")]
    [InlineData("Img_Bg/Btn_Back", "SystemAE_Btn_03.mp3")]
    public void CancelAndTheBackButtonCloseTheDialogAndRunTheCancelHandlerOnce(string button, string sound)
    {
        int confirms = 0, cancels = 0;
        UICommon.ShowCommunTip(TipsKey.Ask_leave_game, () => confirms++, TipsKey.Quit, () => cancels++, TipsKey.Cancel, 0);
        SceneObject dialog = SceneObject.Find("UITipsDialog(Clone)")!;
        world.Seconds(0.3);
        Assert.Equal("退出", Part(dialog, "Img_Bg/Btn_Confirm/Tex_Confirm").GetComponent<Label>()!.Text);

        // The point is read once, while the dialog is still open; the second press reuses it, so
        // it needs no live button to measure.
        Vector2 at = DialogWorld.ScreenCentre(Part(dialog, button));
        world.Press(at);
        world.Release(at);
        world.Press(at);
        world.Release(at);

        // Two taps at the same point yield one cancel: the second finds no dialog that would run
        // the handler again.
        Assert.Equal((0, 1), (confirms, cancels));
        Assert.True(dialog.IsDestroyed);
        Assert.Equal([sound], world.Sounds);
    }

    [Fact]
    public void AOneButtonTipCentresItsConfirmButtonAndTheMaskSwallowsTapsOutsideThePanel()
    {
        int retries = 0, behind = 0;
        // A full-canvas button placed before the dialog opens lies beneath it, so a tap that
        // leaked through the mask would raise the behind count.
        var under = new SceneObject("Behind").AddComponent<RectTransform>();
        under.SetParent(world.CanvasObject.Transform);
        under.SizeDelta = new Vector2(1280, 720);
        under.SceneObject.AddComponent<Image>();
        under.SceneObject.AddComponent<Button>().OnClick.AddListener(() => behind++);

        // The constructor itself shows the dialog, so the instance can be discarded and the scene
        // object looked up instead.
        _ = new UITipsDialog(TipsDialogType.NetworkInterruption, () => retries++);
        SceneObject dialog = SceneObject.Find("UITipsDialog(Clone)")!;
        world.Seconds(0.3);

        SceneObject confirm = Part(dialog, "Img_Bg/Btn_Confirm");
        Assert.False(Part(dialog, "Img_Bg/Btn_Cancel").ActiveSelf);
        Assert.Equal(new Vector2(640, 360 + 130), DialogWorld.ScreenCentre(confirm));
        Assert.Equal("网络无法连接，请确认网络状况后重试", Part(dialog, "Img_Bg/Tmp_Detail").GetComponent<Label>()!.Text);

        // This point is outside the panel but inside the mask; neither the retry handler nor the
        // button behind may run.
        world.Press(new Vector2(60, 60));
        world.Release(new Vector2(60, 60));
        Assert.Equal((0, 0), (retries, behind));
        Assert.False(dialog.IsDestroyed);

        world.Tap(confirm);
        Assert.Equal((1, 0), (retries, behind));
        Assert.True(dialog.IsDestroyed);
    }
}
