/*
 * Drives the message box template as a player would: UICommon.ShowMessageBox opens a box, game
 * time advances in frames, and the pointer presses at screen points. The tests then read the
 * labels, the button positions on the 1280×720 canvas, and the stack and z position that UICommon
 * keeps for open boxes. The DialogWorld field must be built before a box is shown, because it
 * supplies the dialog backend and the parent canvas.
 */
using System.Numerics;
using KZ.Engine.UI;

namespace KZ.Shell.Tests.Dialogs;

public sealed class MessageBoxTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so boxes opened by one case are
    /// not carried into the next world.
    /// </summary>
    private readonly DialogWorld world = new();

    public void Dispose() => world.Dispose();

    private static Label LabelOf(IUILabel? label) => label!.SceneObject.GetComponent<Label>()!;

    [Fact]
    public void ATwoButtonBoxCountsDownWithoutClosingAndEachPressRunsItsCallbackOnce()
    {
        int oks = 0, cancels = 0;
        // Declared before the call because the first callback needs the box to close it; the
        // lambda captures the variable, which is assigned by the time a button can be pressed.
        MessageBox? box = null;
        box = UICommon.ShowMessageBox("真的要退出吗？", "确定", () =>
        {
            oks++;
            box!.Close();
        }, "取消", () => cancels++, 3);

        Assert.Same(world.CanvasObject.Transform, box.Transform.Parent);
        Assert.Equal(("提示", "真的要退出吗？"), (LabelOf(box.titleLabel).Text, LabelOf(box.valueLabel).Text));
        Assert.Equal(("确定", "取消"), (LabelOf(box.button1!.label).Text, LabelOf(box.button2!.label).Text));
        Assert.False(box.timerLabel!.SceneObject.ActiveSelf);

        // The count-down shows 3, 2 and 1 second a second apart, then hides; the box stays open.
        world.Frames(1);
        var shown = new List<string>();
        for (int second = 0; second < 3; second++)
        {
            Assert.True(box.timerLabel.SceneObject.ActiveInHierarchy);
            shown.Add(LabelOf(box.timerLabel).Text);
            world.Seconds(1);
        }

        // One frame past the third second gives the count-down its chance to hide the label.
        world.Frames(1);
        Assert.Equal(["00:00:03", "00:00:02", "00:00:01"], shown);
        Assert.False(box.timerLabel.SceneObject.ActiveSelf);
        Assert.False(box.SceneObject.IsDestroyed);

        // The buttons sit where the two-button layout puts them, on the panel's lower half.
        Assert.Equal(new Vector2(640 - 240, 360 + 156), DialogWorld.ScreenCentre(box.button1.SceneObject));
        // With the canvas centre at (640, 360), the two centres are (400, 516) and (880, 516).
        Assert.Equal(new Vector2(640 + 240, 360 + 156), DialogWorld.ScreenCentre(box.button2.SceneObject));

        // The second callback only counts and does not close the box, so two taps must give
        // exactly two calls.
        world.Tap(box.button2.SceneObject);
        world.Tap(box.button2.SceneObject);
        Assert.Equal((0, 2), (oks, cancels));

        world.Tap(box.button1.SceneObject);
        world.Frames(1);
        Assert.Equal((1, 2), (oks, cancels));
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.Empty(UICommon.messageBoxStack);
    }

    [Fact]
    public void AOneButtonBoxCentresItsButtonAndHidesTheOther()
    {
        MessageBox box = UICommon.ShowMessageBox("已断开连接", "确定", null, null, null, 0);
        world.Frames(2);

        Assert.Equal(new Vector2(640, 360 + 156), DialogWorld.ScreenCentre(box.button1!.SceneObject));
        Assert.False(box.button2!.SceneObject.ActiveSelf);
        Assert.False(box.timerLabel!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMaskClosesTheBoxOnlyWhenItMayBeClosedFromOutside(bool outSideClosed)
    {
        int oks = 0;
        MessageBox box = UICommon.ShowMessageBox("text", "确定", () => oks++, "取消", null, 0);
        Assert.False(box.outSideClosed);
        box.outSideClosed = outSideClosed;
        world.Frames(1);

        // A tap on the panel itself never reaches the mask.
        world.Tap(box.Transform.Find("Img_Bg/Tex_Value")!.SceneObject);
        Assert.False(box.SceneObject.IsDestroyed);

        // Tap aims at an object's centre, which the panel covers, so the mask is pressed at an
        // explicit point near the corner.
        world.Press(new Vector2(40, 40));
        world.Release(new Vector2(40, 40));
        world.Frames(1);

        Assert.Equal(outSideClosed, box.SceneObject.IsDestroyed);
        Assert.Equal(outSideClosed ? 0 : 1, UICommon.messageBoxStack.Count);
        // Closing through the mask must not count as pressing the first button.
        Assert.Equal(0, oks);
    }

    [Fact]
    public void StackedBoxesDrawInOrderAndClosingTheFirstTakesTheOthersWithIt()
    {
        MessageBox first = UICommon.ShowMessageBox("1", "确定", null, null, null, 0);
        MessageBox second = UICommon.ShowMessageBox("2", "确定", null, null, null, 0);
        world.Frames(1);
        int firstClicks = 0, secondClicks = 0;
        // The boxes were opened without callbacks, so listeners added directly to the buttons
        // count the clicks.
        first.button1!.btn!.AddClickListener(() => firstClicks++);
        second.button1!.btn!.AddClickListener(() => secondClicks++);

        // Only the box on top takes the tap: its mask covers the one below.
        world.Tap(second.button1.SceneObject);
        Assert.Equal((0, 1), (firstClicks, secondClicks));
        Assert.Equal(new Vector3(0, 0, UICommon.MessageBoxMargin), second.Transform.LocalPosition);

        first.Close();
        world.Frames(1);
        Assert.True(first.SceneObject.IsDestroyed && second.SceneObject.IsDestroyed);
        // Closing must also rewind the shared z position, or the next box would start at an
        // offset.
        Assert.Equal(UICommon.MessageBoxStartZ, UICommon.currentMessageBoxZ);
    }
}
