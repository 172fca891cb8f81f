/*
 * Checks the toast and the busy indicator against real game time and pointer input. The toast is a
 * temporary object that fades, lets taps through and destroys itself, whereas the indicator blocks
 * taps and is only deactivated on closing, so UICommon can show the same object again. Both are
 * opened through UICommon, which needs the backend that DialogWorld installs first.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

namespace KZ.Shell.Tests.Dialogs;

public sealed class ToastAndLoadingTemplateTests : IDisposable
{
    private readonly DialogWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AToastFadesInOnItsOwnCanvasStaysThenFadesOutAndDestroysItself()
    {
        UICommon.ShowToast("已复制");
        SceneObject toast = SceneObject.Find("ToastUI(Clone)")!;
        Canvas canvas = toast.GetComponent<Canvas>()!;
        CanvasGroup group = toast.Transform.Find("Img_Bg")!.SceneObject.GetComponent<CanvasGroup>()!;

        Assert.Null(toast.Transform.Parent);
        Assert.True(canvas.IsRoot);
        Assert.True(canvas.SortOrder > 0);
        Assert.Equal("已复制", toast.GetComponent<ToastUI>()!.label!.Text);

        // Sampled at roughly these times: a few frames in (fading in), 0.3 s and 1.6 s (fully
        // opaque), 2.0 s (fading out), 2.3 s (gone). Changing a fade or stay time in the template
        // moves these windows.
        world.Frames(2);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        world.Seconds(0.3);
        Assert.Equal(1f, group.Alpha);
        world.Seconds(1.3);
        Assert.Equal(1f, group.Alpha);
        Assert.False(toast.IsDestroyed);

        world.Seconds(0.4);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        world.Seconds(0.3);
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void TheToastLetsTapsThrough()
    {
        int clicks = 0;
        var below = new SceneObject("Below").AddComponent<RectTransform>();
        below.SetParent(world.CanvasObject.Transform);
        below.SizeDelta = new Vector2(1280, 720);
        below.SceneObject.AddComponent<Image>();
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        UICommon.ShowToast("已复制");
        // Half a second falls in the opaque stage, so the tap is made while the toast is fully
        // visible.
        world.Seconds(0.5);
        world.Tap(SceneObject.Find("ToastUI(Clone)")!.Transform.Find("Img_Bg")!.SceneObject);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheBusyIndicatorTurnsBlocksTapsAndComesBackOnTopAfterClosing()
    {
        // A separate canvas shows that the indicator goes under the parent it is given, not under
        // the world's own canvas.
        var loadingCanvas = new SceneObject("LoadingCanvas");
        loadingCanvas.AddComponent<Canvas>();
        int clicks = 0;
        var button = new SceneObject("Start").AddComponent<RectTransform>();
        button.SetParent(loadingCanvas.Transform);
        button.SizeDelta = new Vector2(300, 100);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        UICommon.ShowLoading(loadingCanvas.Transform);
        SceneObject loading = UICommon.UILoading!;
        Transform spinner = loading.Transform.Find("Img_Spinner")!;
        Assert.Same(loadingCanvas.Transform, loading.Transform.Parent);
        // The last sibling draws on top, which the indicator needs in order to cover the button.
        Assert.Equal(loadingCanvas.Transform.ChildCount - 1, loading.Transform.GetSiblingIndex());

        world.Frames(1);
        Quaternion before = spinner.LocalRotation;
        world.Seconds(0.25);
        Assert.NotEqual(before, spinner.LocalRotation);

        // The same tap is repeated after CloseLoading, so the zero here comes from the indicator
        // and not from a button that cannot be hit.
        world.Tap(button.SceneObject);
        Assert.Equal(0, clicks);

        UICommon.CloseLoading();
        world.Frames(1);
        Assert.False(loading.ActiveSelf);
        world.Tap(button.SceneObject);
        Assert.Equal(1, clicks);

        // This child joins after the indicator, so showing it again must move it back to the last
        // place.
        new SceneObject("Later").Transform.SetParent(loadingCanvas.Transform);
        UICommon.ShowLoading(loadingCanvas.Transform);
        Assert.Same(loading, UICommon.UILoading);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(loadingCanvas.Transform.ChildCount - 1, loading.Transform.GetSiblingIndex());
    }
}
