/*
 * Builds two nested masks around one image and checks that their overlap governs which meshes are
 * drawn, where a tap lands and what clip a material is given. xUnit makes a new instance for each
 * test case, so the constructor lays out a fresh tree and Dispose tears it down. Each test adds
 * what else it needs, runs one frame, and only then draws or taps. Drawing goes to a recorder
 * instead of a window, so the calls themselves can be compared.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Tests.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

/// <summary>
/// Rectangular clipping on a 1280×720 canvas at scale 1: an outer mask of 400×200 at the centre (screen 440..840
/// × 260..460) holds an inner mask of 200×100 moved 150 right (690..890 × 310..410); what lies in the inner one
/// is clipped to the overlap, 690..840 × 310..410.
/// </summary>
public sealed class RectMaskTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly RectTransform outer;
    private readonly RectTransform inner;
    private readonly Image inside;

    public RectMaskTests()
    {
        outer = UiFixture.Rect("Outer", ui.CanvasObject.Transform, new Vector2(400, 200));
        UiFixture.With<RectMask>(outer);
        UiFixture.With<Image>(outer);
        inner = UiFixture.Rect("Inner", outer, new Vector2(200, 100), new Vector2(150, 0));
        UiFixture.With<RectMask>(inner);
        // Centred on the inner mask, this covers 640..940 × 210..510, more than the whole overlap,
        // so the clip alone decides what can be seen or tapped.
        RectTransform insideRect = UiFixture.Rect("Inside", inner, new Vector2(300, 300));
        inside = UiFixture.With<Image>(insideRect);
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Nested_masks_clip_to_their_overlap_and_the_draw_is_clipped_only_while_their_graphics_draw()
    {
        // Centred at 790 + 400 = 1190, this spans 1165..1215, wholly right of the clip's edge at
        // 840, so it must add no mesh.
        UiFixture.With<Image>(UiFixture.Rect("Away", inner, new Vector2(50, 50), new Vector2(400, 0)));
        UiFixture.With<Image>(UiFixture.Rect("Free", ui.CanvasObject.Transform, new Vector2(50, 50)));
        ui.Player.RunFrames(1);
        var recorder = new WorldRecorder();

        ui.Canvas.Draw(recorder);

        Assert.Equal(Rect.FromMinMax(690, 310, 840, 410), inside.ClipRect);
        // The outer image comes first and unclipped, as a mask does not clip the graphic on its
        // own object; the clip is lifted again before Free.
        Assert.Equal(["mesh ", "clip 690,310 150x100", "mesh ", "clip none", "mesh "], recorder.Calls);
    }

    /// <summary>
    /// All four points lie within Inside's own rectangle. The third is in the inner mask but past
    /// the outer's right edge at 840; the fourth is in the outer but above the inner's top at 310.
    /// </summary>
    [Theory]
    [InlineData(700f, 360f, true)]
    [InlineData(835f, 405f, true)]
    [InlineData(860f, 360f, false)]
    [InlineData(700f, 300f, false)]
    public void The_pointer_reaches_a_clipped_graphic_only_inside_the_clip(float x, float y, bool clicked)
    {
        EventLog log = inside.SceneObject.AddComponent<EventLog>();
        ui.Player.RunFrames(1);

        ui.Tap(new Vector2(x, y));

        Assert.Equal(clicked, log.Events.Contains("Inside:click"));
    }

    [Fact]
    public void A_soft_edged_material_is_told_each_graphics_clip_and_the_open_screen_for_an_unclipped_one()
    {
        ShaderSource shader = ShaderSource.Parse("Soft", "#property _ClipRect vector 0 0 0 0\n#shader fragment\n#version 330\nvoid main() {}\n");
        var material = new Material(shader);
        inside.Material = material;
        Image free = UiFixture.With<Image>(UiFixture.Rect("Free", ui.CanvasObject.Transform, new Vector2(50, 50)));
        ui.Player.RunFrames(1);
        var seen = new List<Vector4>();
        var recorder = new ClipVectorRecorder(material, seen);

        ui.Canvas.Draw(recorder);
        // The first draw notes one vector, for Inside; now that Free shares the material, the
        // second notes two, which makes three.
        free.Material = material;
        ui.Canvas.Draw(recorder);

        Assert.Equal(3, seen.Count);
        Assert.Equal(new Vector4(690, 310, 840, 410), seen[0]);
        Assert.Equal(seen[0], seen[1]);
        // Free is drawn after Inside with the same material, so a clip left over from Inside would
        // show here.
        Assert.True(seen[2].X < -1000 && seen[2].W > 100000, $"unclipped graphic told {seen[2]}");
        Assert.Equal(1f, material.GetFloat(Canvas.ClipScaleProperty));
    }

    /// <summary>Notes the clip vector of one material each time a mesh with it is drawn.</summary>
    private sealed class ClipVectorRecorder(Material material, List<Vector4> seen) : KZ.Engine.Rendering.IDrawContext
    {
        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        public void BeginFrame()
        {
        }

        public void EndFrame()
        {
        }

        public void Clear(Color color)
        {
        }

        public void FillRect(Rect rect, Color color)
        {
        }

        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
        {
        }

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? drawn)
        {
            if (drawn == material)
            {
                // Read during the call, because the next graphic sharing the material overwrites
                // the vector.
                seen.Add(material.GetVector(Canvas.ClipRectProperty));
            }
        }

        public void DrawText(string text, Vector2 position, float size, Color color)
        {
        }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }
}
