/*
 * Checks the message boxes, loading indicator, toast and resource panels that UICommon creates,
 * with a FakeDialogBackend supplying the templates. The constructor installs the backend and makes
 * the object named Canvas, which must exist before a box is shown. UICommon keeps its stack, next
 * depth and indicator in static members, and the expected numbers assume that a test begins with
 * an empty stack at depth 0. Tests act through UICommon or the box, then read the labels'
 * histories, the scene tree and those static values.
 */
using System.Numerics;
using KZ.Engine;

namespace KZ.Shell.Tests.Core;

public sealed class MessageBoxTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly FakeDialogBackend backend = new();
    private readonly SceneObject canvas;

    public MessageBoxTests()
    {
        UICommon.Backend = backend;
        canvas = new SceneObject("Canvas");
    }

    public void Dispose() => world.Dispose();

    private static FakeLabel Label(IUILabel? label) => (FakeLabel)label!;

    private static FakeButton Button(MessageBoxButton? button) => button!.GetComponent<FakeButton>()!;

    [Fact]
    public void TwoButtonBoxPlacesButtonsLeftAndRightAndCallsBack()
    {
        var calls = new List<string>();
        MessageBox box = UICommon.ShowMessageBox("真的要退出吗？", "确定", () => calls.Add("ok"), "取消", () => calls.Add("cancel"), 0);

        Assert.Same(canvas.Transform, box.Transform.Parent);
        Assert.Equal("真的要退出吗？", Label(box.valueLabel).Text);
        Assert.Equal(("确定", "取消"), (Label(box.button1!.label).Text, Label(box.button2!.label).Text));
        Assert.Equal(UICommon.LeftButtonPosition, box.button1.Transform.LocalPosition);
        Assert.Equal(UICommon.RightButtonPosition, box.button2.Transform.LocalPosition);
        Assert.True(box.button2.SceneObject.ActiveSelf);

        // Cancel is clicked first to show that each callback belongs to its own button; calling
        // OnClick directly adds the second ok. Pressing a button does not close the box by itself,
        // so it is alive after all three.
        Button(box.button2).Click();
        Button(box.button1).Click();
        box.button1.OnClick(box);

        Assert.Equal(["cancel", "ok", "ok"], calls);
        Assert.True(box.IsAlive);
    }

    [Fact]
    public void OneButtonBoxCentresItAndHidesTheOther()
    {
        // The second button's text and callback are both null, which gives the one-button layout;
        // the first callback is null too, so no click listener is attached.
        MessageBox box = UICommon.ShowMessageBox("text", "确定", null, null, null, 0);
        Assert.Equal(UICommon.CenterButtonPosition, box.button1!.Transform.LocalPosition);
        Assert.False(box.button2!.SceneObject.ActiveSelf);
        Assert.Empty(Button(box.button1).Clicks);
        Assert.Equal(0, box.timeLeft);
    }

    [Fact]
    public void BoxesStackInDepthAndClosingOneRemovesThoseAboveIt()
    {
        MessageBox first = UICommon.ShowMessageBox("1", "a", null, null, null, 0);
        MessageBox second = UICommon.ShowMessageBox("2", "a", null, null, null, 0);
        MessageBox third = UICommon.ShowMessageBox("3", "a", null, null, null, 0);

        // Each box adds 10 to the depth and 1 to the camera depth, and the static values hold what
        // the next box will get: after three boxes, 30 and 100 + 3 = 103.
        Assert.Equal([0f, 10f, 20f], [first.Transform.LocalPosition.Z, second.Transform.LocalPosition.Z, third.Transform.LocalPosition.Z]);
        Assert.Equal((30, 103), (UICommon.currentMessageBoxZ, UICommon.currentMessageBoxCameraDepth));
        Assert.Equal([first, second, third], UICommon.messageBoxStack);

        // Closing the bottom box takes the two above with it and puts the counters back to 0 and
        // 100, so the next box starts at depth 0 again.
        first.Close();
        world.Frames(1);

        Assert.True(first.SceneObject.IsDestroyed && second.SceneObject.IsDestroyed && third.SceneObject.IsDestroyed);
        Assert.Empty(UICommon.messageBoxStack);
        Assert.Equal((0, 100), (UICommon.currentMessageBoxZ, UICommon.currentMessageBoxCameraDepth));

        MessageBox next = UICommon.ShowMessageBox("4", "a", null, null, null, 0);
        Assert.Equal(0f, next.Transform.LocalPosition.Z);
    }

    [Fact]
    public void ClosingTheMiddleBoxKeepsTheOneBelow()
    {
        MessageBox first = UICommon.ShowMessageBox("1", "a", null, null, null, 0);
        MessageBox second = UICommon.ShowMessageBox("2", "a", null, null, null, 0);
        MessageBox third = UICommon.ShowMessageBox("3", "a", null, null, null, 0);

        // The second box sat at 10, so closing it also removes the third at 20 and makes 10 the
        // next free depth.
        second.Close();
        world.Frames(1);

        Assert.True(first.IsAlive);
        Assert.True(third.SceneObject.IsDestroyed);
        Assert.Equal([first], UICommon.messageBoxStack);
        Assert.Equal(10, UICommon.currentMessageBoxZ);
        Assert.Equal(10f, UICommon.ShowMessageBox("4", "a", null, null, null, 0).Transform.LocalPosition.Z);
    }

    [Fact]
    public void RemoveMessageBox2DestroysOnlyTheObject()
    {
        MessageBox box = UICommon.ShowMessageBox("1", "a", null, null, null, 0);
        // Unlike Close, this leaves the box on the stack, so the stack then holds a destroyed
        // object.
        UICommon.RemoveMessageBox2(box);
        world.Frames(1);
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.Equal([box], UICommon.messageBoxStack);
    }

    [Fact]
    public void CountDownShowsEachSecondThenHidesAndTheBoxStaysOpen()
    {
        MessageBox box = UICommon.ShowMessageBox("wait", "a", null, null, null, 3);
        FakeLabel timer = Label(box.timerLabel);

        // The condition never holds, so the full four seconds run, one more than the countdown
        // lasts.
        world.Player.RunUntilWithinSeconds(static () => false, 4.0);

        // Zero is never written: the label is hidden when the count runs out.
        Assert.Equal(["00:00:03", "00:00:02", "00:00:01"], timer.History.ConvertAll(static h => h.Text));
        for (int i = 1; i < timer.History.Count; i++)
        {
            // Compared to one decimal, since the label is written on a frame and the gap can be
            // slightly off a full second.
            Assert.Equal(1.0, timer.History[i].Time - timer.History[i - 1].Time, 1);
        }

        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.Equal(0, box.timeLeft);
        Assert.True(box.IsAlive);
        Assert.Equal([box], UICommon.messageBoxStack);
    }

    [Fact]
    public void ClosingDuringTheCountDownStopsIt()
    {
        MessageBox box = UICommon.ShowMessageBox("wait", "a", null, null, null, 5);
        FakeLabel timer = Label(box.timerLabel);
        // Stops once the second text is written, about one second in, with most of the five still
        // to go; a countdown that went on would add entries during the next three seconds.
        world.Player.RunUntilWithinSeconds(() => timer.History.Count == 2, 3.0);

        box.Close();
        world.Player.RunUntilWithinSeconds(static () => false, 3.0);

        Assert.Equal(2, timer.History.Count);
        Assert.Equal(0, box.timeLeft);
    }

    /// <summary>
    /// Hours are not wrapped at 24: 90000 / 3600 = 25 gives 25:00:00. The value 3661 is 3600 + 60 +
    /// 1, which reads 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(5, "00:00:05")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(90000, "25:00:00")]
    public void TimeLeftReadsAsHoursMinutesSeconds(int seconds, string text) =>
        Assert.Equal(text, MessageBox.FormatTimeLeft(seconds));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MaskClickClosesOnlyWhenTheTemplateSaysSo(bool outSideClosed)
    {
        MessageBox box = UICommon.ShowMessageBox("1", "a", null, null, null, 0);
        box.outSideClosed = outSideClosed;
        box.OnMaskClick();
        world.Frames(1);
        Assert.Equal(outSideClosed, box.SceneObject.IsDestroyed);
        Assert.Equal(outSideClosed ? 0 : 1, UICommon.messageBoxStack.Count);
    }

    [Fact]
    public void WithoutACanvasObjectTheBoxCannotBeShown()
    {
        // Destruction is completed by the frame, after which no object named Canvas is left. The
        // absent MessageBox entry at the end shows that the canvas is looked up before the
        // template is built.
        SceneObject.Destroy(canvas);
        world.Frames(1);
        var error = Assert.Throws<InvalidOperationException>(() => UICommon.ShowMessageBox("1", "a", null, null, null, 0));
        Assert.Contains("\"Canvas\"", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("MessageBox", backend.Instantiated);
    }

    [Fact]
    public void LoadingIndicatorIsCreatedOnceAndShownOnTop()
    {
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(canvas.Transform);

        UICommon.ShowLoading(canvas.Transform);
        SceneObject loading = UICommon.UILoading!;
        Assert.Same(canvas.Transform, loading.Transform.Parent);
        Assert.Equal(Vector3.One, loading.Transform.LocalScale);

        UICommon.CloseLoading();
        Assert.False(loading.ActiveSelf);
        // Added after the indicator, so it becomes the last child; the second ShowLoading must
        // move the old indicator behind it, to index 2 of three children.
        var later = new SceneObject("later");
        later.Transform.SetParent(canvas.Transform);

        UICommon.ShowLoading(canvas.Transform);

        Assert.Same(loading, UICommon.UILoading);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(canvas.Transform.ChildCount - 1, loading.Transform.GetSiblingIndex());
        Assert.Single(backend.Instantiated, "UILoading.prefab");
    }

    [Fact]
    public void ADestroyedLoadingIndicatorIsMadeAgain()
    {
        UICommon.ShowLoading(canvas.Transform);
        SceneObject first = UICommon.UILoading!;
        SceneObject.Destroy(first);
        world.Frames(1);
        // Called with the indicator already destroyed, this must not throw, and the next
        // ShowLoading must notice the dead object and build another.
        UICommon.CloseLoading();

        UICommon.ShowLoading(canvas.Transform);

        Assert.NotSame(first, UICommon.UILoading);
        Assert.True(UICommon.UILoading!.IsAlive);
    }

    [Fact]
    public void ToastShowsItsMessageAndRemovesItself()
    {
        UICommon.ShowToast("已复制");
        SceneObject toast = SceneObject.Find("ToastUI")!;
        ToastUI ui = toast.GetComponent<ToastUI>()!;
        Assert.Equal("已复制", Label(ui.label).Text);
        Assert.Null(toast.Transform.Parent);

        ui.TweenReverse();
        ui.Destroy();
        world.Frames(1);
        Assert.True(toast.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResourceUiGoesUnderItsParentAndFillsItWhenAsked(bool fill)
    {
        SceneObject panel = UICommon.CreatUIFromResource("UILogoPanel", canvas.Transform, fill);
        Assert.Same(canvas.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(fill, backend.Stretched.Contains(panel));
    }
}
