/*
 * Checks the order in which one frame hands its meshes to the draw context, and which graphics are
 * left out of it. A test builds a scene of images whose textures carry names, runs one frame
 * through the fixture's player, and reads the names back from the recorder. The recorder has to be
 * in the world before that frame runs, so the constructor installs it, and Dispose takes it out
 * again before the fixture is disposed.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Desktop;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

public sealed class DrawOrderTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly RecordingDrawContext recorder = new();

    public DrawOrderTests() => ui.World.DrawContext = recorder;

    public void Dispose()
    {
        ui.World.DrawContext = null;
        ui.Dispose();
    }

    private static Texture2D Tagged(string name) => new(1, 1) { Name = name };

    private static void AddImage(Transform parent, Texture2D texture, float alpha = 1f)
    {
        RectTransform rect = UiFixture.Rect(texture.Name, parent, new Vector2(10, 10));
        UiFixture.With<Image>(rect).Sprite = Sprite.FromTexture(texture);
        rect.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, alpha);
    }

    [Fact]
    public void Sprites_draw_first_then_canvases_by_sort_order_then_by_switching_on_and_children_after_parents()
    {
        // The extremes are set against the expected result: the sprite has the highest order and
        // Low the lowest, yet the sprite is drawn first. Sprite order and canvas order are
        // therefore not weighed against each other.
        var low = new SceneObject("Low");
        low.AddComponent<Canvas>().SortOrder = short.MinValue;
        AddImage(low.Transform, Tagged("low"));
        var sprite = new SceneObject("World");
        SpriteRenderer renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromTexture(Tagged("sprite"));
        renderer.SortingOrder = short.MaxValue;
        AddImage(ui.CanvasObject.Transform, Tagged("base-a"));
        AddImage(ui.CanvasObject.Transform.Find("base-a")!, Tagged("base-a-child"));
        AddImage(ui.CanvasObject.Transform, Tagged("base-b"));
        var later = new SceneObject("Later");
        later.AddComponent<Canvas>();
        AddImage(later.Transform, Tagged("later"));

        ui.Player.RunFrames(1);

        Assert.Equal(["sprite", "low", "base-a", "base-a-child", "base-b", "later"], recorder.Meshes.ConvertAll(m => m.Texture!.Name));
    }

    [Fact]
    public void Faded_groups_and_hidden_objects_are_not_drawn_but_a_clear_graphic_is()
    {
        AddImage(ui.CanvasObject.Transform, Tagged("seen"));
        // A graphic whose own colour has alpha 0 still reaches the recorder, while a group alpha
        // of 0 takes its child out of the list.
        AddImage(ui.CanvasObject.Transform, Tagged("clear"), alpha: 0f);
        RectTransform faded = UiFixture.Rect("Faded", ui.CanvasObject.Transform, new Vector2(10, 10));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        AddImage(faded, Tagged("in-faded-group"));
        RectTransform hidden = UiFixture.Rect("Hidden", ui.CanvasObject.Transform, new Vector2(10, 10));
        AddImage(hidden, Tagged("in-hidden-object"));
        hidden.SceneObject.SetActive(false);

        ui.Player.RunFrames(1);

        Assert.Equal(["seen", "clear"], recorder.Meshes.ConvertAll(m => m.Texture!.Name));
    }
}
