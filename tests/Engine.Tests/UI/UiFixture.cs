using System.Numerics;
using KZ.Engine.Platform;
using KZ.Engine.Players;
using KZ.Engine.Tests.Core;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

/// <summary>A headless world with a 1280×720 reference canvas and helpers to build UI and drive the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly WorldFixture world = new();

    public UiFixture()
    {
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public HeadlessPlayer Player => world.Player;

    public World World => world.World;

    /// <summary>A child rectangle: centred anchors, the given size and anchored position.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(parent);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static T With<T>(RectTransform rect) where T : Component, new() => rect.SceneObject.AddComponent<T>();

    /// <summary>Moves the pointer to a screen point (pixels, y down), pressed or not, and runs one frame.</summary>
    public void Pointer(Vector2 screen, bool held)
    {
        Input.SetPointer(screen, held);
        Player.RunFrames(1);
    }

    public void Tap(Vector2 screen)
    {
        Pointer(screen, true);
        Pointer(screen, false);
    }

    /// <summary>Sets the screen size for the following frames, as a resized window would.</summary>
    public static void ScreenSize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    public void Dispose()
    {
        ScreenSize(1280, 720);
        world.Dispose();
    }
}
