/*
 * Checks the order in which renderers are drawn: by sorting layer, then order, then distance, with
 * ties grouped by texture. The constructor loads three layers before each test, and the tests
 * place sprites, run a frame and compare the names drawn. Other tests cover reloaded layers,
 * unknown layer ids and names, and the rule that the world lies under the canvas.
 */
using System.Globalization;
using System.Numerics;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Rendering;

public sealed class RendererSortingTests : IDisposable
{
    /// <summary>
    /// The place in the list decides the drawing order, not the id: Background has the highest id
    /// and is still drawn first.
    /// </summary>
    private const string ThreeLayers = """{"layers": [{"name": "Background", "id": 7}, {"name": "Default", "id": 0}, {"name": "Front", "id": 3}]}""";

    private readonly RenderingFixture fixture = new();

    /// <summary>
    /// The fixture is a field initializer, so it exists before this body loads the layers. xUnit
    /// makes a new instance per test, so a test that reloads them does not affect the next.
    /// </summary>
    public RendererSortingTests() => Assert.True(SortingLayers.Current.Load("SortingLayers", ThreeLayers));

    public void Dispose() => fixture.Dispose();

    /// <summary>Each renderer as "name layer order z [texture]", switched on in the order given.</summary>
    public static TheoryData<string[], string[]> Orders => new()
    {
        // The layer wins over the order, whatever the order says.
        { ["front Front -100 0", "back Background 100 0", "middle Default 0 0"], ["back", "middle", "front"] },
        // Within a layer, higher orders draw later.
        { ["b Default 2 0", "a Default -1 0", "c Default 5 0"], ["a", "b", "c"] },
        // Within a layer and order, the farther one (greater z) draws first.
        { ["near Default 0 -5", "far Default 0 20", "mid Default 0 3"], ["far", "mid", "near"] },
        // The order beats the distance.
        { ["far-front Default 1 50", "near-back Default 0 -50"], ["near-back", "far-front"] },
        // Full ties keep the order of switching on, grouped by texture so they can share a batch.
        { ["one Default 0 0 x", "two Default 0 0 y", "three Default 0 0 x", "four Default 0 0 y"], ["one", "three", "two", "four"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Renderers_draw_by_layer_then_order_then_distance(string[] renderers, string[] expected)
    {
        foreach (string entry in renderers)
        {
            // "one Default 0 0 x" gives name, layer, order, z and texture. With only four parts
            // the texture takes the object's name, so no two such sprites share one.
            string[] f = entry.Split(' ');
            SpriteRenderer r = fixture.Sprite(f[0], new Vector3(0, 0, float.Parse(f[3], CultureInfo.InvariantCulture)), f.Length > 4 ? f[4] : null);
            r.SortingLayerName = f[1];
            r.SortingOrder = int.Parse(f[2], CultureInfo.InvariantCulture);
        }

        fixture.Frame();

        // Compares object names rather than mesh names, because sprites sharing a texture have the
        // same mesh name.
        Assert.Equal(expected, fixture.World.LastDrawnRenderers.Select(r => r.SceneObject.Name));
        // Sprites that share a texture still arrive as one mesh each.
        Assert.Equal(renderers.Length, fixture.Recorder.Meshes.Count);
    }

    [Fact]
    public void Reordering_the_layers_moves_renderers_that_keep_their_layer_ids()
    {
        SpriteRenderer back = fixture.Sprite("back");
        back.SortingLayerName = "Background";
        SpriteRenderer front = fixture.Sprite("front");
        front.SortingLayerName = "Front";
        Assert.Equal(["back", "front"], fixture.Frame());

        // Swaps the two layers but keeps their ids. The renderers are not touched, so the new
        // order must come from looking up their ids again.
        Assert.True(SortingLayers.Current.Load("SortingLayers", """{"layers": [{"name": "Front", "id": 3}, {"name": "Background", "id": 7}]}"""));

        Assert.Equal(["front", "back"], fixture.Frame());
        Assert.Equal((7, "Background"), (back.SortingLayerId, back.SortingLayerName));
    }

    [Fact]
    public void A_disabled_renderer_is_not_drawn_and_an_unknown_layer_id_sorts_with_default()
    {
        SpriteRenderer hidden = fixture.Sprite("hidden");
        hidden.Enabled = false;
        SpriteRenderer lost = fixture.Sprite("lost");
        // No layer has this id, so the renderer is drawn between Background and Front, where
        // Default stands, and reports that name.
        lost.SortingLayerId = 99;
        SpriteRenderer front = fixture.Sprite("front");
        front.SortingLayerName = "Front";
        SpriteRenderer back = fixture.Sprite("back");
        back.SortingLayerName = "Background";

        Assert.Equal(["back", "lost", "front"], fixture.Frame());
        Assert.Equal("Default", lost.SortingLayerName);
    }

    [Fact]
    public void The_world_draws_under_every_canvas_whatever_its_cameras_and_orders()
    {
        RenderingFixture.Camera("Main");
        SpriteRenderer sprite = fixture.Sprite("sprite");
        sprite.SortingLayerName = "Front";
        // The highest order in the front layer against a canvas with the lowest: if the two were
        // sorted together, the sprite would end up on top.
        sprite.SortingOrder = short.MaxValue;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SortOrder = short.MinValue;
        var rect = new SceneObject("Image").AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform);
        rect.SizeDelta = new Vector2(10, 10);
        rect.SceneObject.AddComponent<Image>().Sprite = KZ.Engine.Content.Sprite.FromTexture(new KZ.Engine.Content.Texture2D(1, 1) { Name = "ui" });

        fixture.Frame();

        // The camera clips and fills its view, then draws the sprite. The clip is lifted before
        // the canvas draws, so the camera's area does not limit the UI.
        Assert.Equal(["clip 0,0 1280x720", "fill 0,0 1280x720", "mesh sprite", "clip none", "mesh ui"], fixture.Recorder.Calls);
    }

    [Fact]
    public void Setting_an_unknown_layer_name_is_refused()
    {
        SpriteRenderer r = fixture.Sprite("r");
        ArgumentException error = Assert.Throws<ArgumentException>(() => r.SortingLayerName = "Nowhere");
        Assert.Contains("'Nowhere'", error.Message, StringComparison.Ordinal);
        // The failed assignment leaves the renderer on layer 0, Default.
        Assert.Equal(0, r.SortingLayerId);
    }
}
