/*
 * Checks the vertices that images and labels generate, when they are generated again, and how
 * components on the same object can change them. A test sets up a graphic, runs a frame so its
 * mesh is built, and compares vertices by index. Simple, filled and sliced images put four
 * vertices in a quad, with the top left one first and the bottom right one third. Two small
 * modifiers serve as probes: one moves vertices, the other counts how often it is called.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

/// <summary>Shifts every vertex right by its quad's index, as a letter-spacing effect would.</summary>
public sealed class ShiftQuads : MeshEffect
{
    public float Step = 2f;

    public override void ModifyMesh(UIMesh mesh)
    {
        // Integer division turns a vertex index into a quad index: with a step of 2, vertices 0 to
        // 3 stay, 4 to 7 move by 2 and 8 to 11 by 4. Colour and texture coordinates are carried
        // over unchanged.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            UIVertex v = mesh.GetVertex(i);
            mesh.SetVertex(i, v with { Position = v.Position + new Vector3(Step * (i / 4), 0, 0) });
        }
    }
}

public sealed class MeshTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_mesh_effect_rewrites_the_generated_vertices_and_stops_when_switched_off()
    {
        RectTransform rect = UiFixture.Rect("Label", ui.CanvasObject.Transform, new Vector2(400, 60));
        Label label = UiFixture.With<Label>(rect);
        label.Text = "abc";
        ui.Player.RunFrames(1);
        // The first vertex of each letter, taken before the effect is added, as the baseline for
        // both later comparisons.
        float[] plain = [label.Mesh.GetVertex(0).Position.X, label.Mesh.GetVertex(4).Position.X, label.Mesh.GetVertex(8).Position.X];

        ShiftQuads effect = UiFixture.With<ShiftQuads>(rect);
        ui.Player.RunFrames(1);
        Assert.Equal(plain[0], label.Mesh.GetVertex(0).Position.X);
        Assert.Equal(plain[1] + 2, label.Mesh.GetVertex(4).Position.X);
        Assert.Equal(plain[2] + 4, label.Mesh.GetVertex(8).Position.X);

        effect.Enabled = false;
        ui.Player.RunFrames(1);
        // Back at the baseline, so switching the effect off builds the mesh anew and the shift
        // does not stay in it.
        Assert.Equal(plain[2], label.Mesh.GetVertex(8).Position.X);
    }

    [Fact]
    public void A_graphic_rebuilds_only_when_something_that_shapes_it_changed()
    {
        RectTransform rect = UiFixture.Rect("Image", ui.CanvasObject.Transform, new Vector2(100, 50));
        Image image = UiFixture.With<Image>(rect);
        var counter = UiFixture.With<CountRebuilds>(rect);
        // Three frames but one build, so an unchanged graphic keeps its mesh. The tint leaves the
        // mesh alone too, whereas size and colour each cost one more build.
        ui.Player.RunFrames(3);
        Assert.Equal(1, counter.Count);

        image.Tint = Color.Red;
        ui.Player.RunFrames(1);
        Assert.Equal(1, counter.Count);

        rect.SizeDelta = new Vector2(120, 50);
        ui.Player.RunFrames(1);
        Assert.Equal(2, counter.Count);

        image.Color = Color.Green;
        ui.Player.RunFrames(1);
        Assert.Equal(3, counter.Count);
    }

    /// <summary>
    /// Is called along with the other modifiers when a graphic on its object builds its mesh, so
    /// its count equals the number of builds.
    /// </summary>
    public sealed class CountRebuilds : Component, IMeshModifier
    {
        public int Count { get; private set; }

        public void ModifyMesh(UIMesh mesh) => Count++;
    }

    [Fact]
    public void A_simple_image_is_one_quad_with_the_sprites_texture_coordinates()
    {
        var texture = new Texture2D(64, 32);
        var sprite = new Sprite("part", texture, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        RectTransform rect = UiFixture.Rect("Image", ui.CanvasObject.Transform, new Vector2(100, 50));
        Image image = UiFixture.With<Image>(rect);
        image.Sprite = sprite;
        ui.Player.RunFrames(1);

        UIMesh mesh = image.Mesh;
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
        // The sprite takes x 16 to 48 of 64, hence u from 0.25 to 0.75. Its rectangle counts y
        // from the bottom of the texture while v runs down from the top, so y 0 to 16 of 32
        // becomes v 0.5 at the top edge and 1 at the bottom.
        Assert.Equal(new UIVertex(new Vector3(-50, 25, 0), new Color32(255, 255, 255, 255), new Vector2(0.25f, 0.5f)), mesh.GetVertex(0));
        Assert.Equal(new Vector2(0.75f, 1f), mesh.GetVertex(2).UV);
        Assert.Same(texture, image.MainTexture);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -50f, 0f, -25f, 25f)]
    [InlineData(FillMethod.Horizontal, 1, 0f, 50f, -25f, 25f)]
    [InlineData(FillMethod.Vertical, 0, -50f, 50f, -25f, 0f)]
    [InlineData(FillMethod.Vertical, 1, -50f, 50f, 0f, 25f)]
    public void A_half_filled_image_covers_half_its_rectangle_from_its_origin(FillMethod method, int origin, float xMin, float xMax, float yMin, float yMax)
    {
        RectTransform rect = UiFixture.Rect("Bar", ui.CanvasObject.Transform, new Vector2(100, 50));
        Image image = UiFixture.With<Image>(rect);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        ui.Player.RunFrames(1);

        UIMesh mesh = image.Mesh;
        Assert.Equal(new Vector3(xMin, yMax, 0), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector3(xMax, yMin, 0), mesh.GetVertex(2).Position);
        // A horizontal fill cuts the texture along with the rectangle instead of squeezing it, so
        // u covers half its range; a vertical fill leaves u whole.
        Assert.Equal(method == FillMethod.Horizontal ? 0.5f : 1f, mesh.GetVertex(2).UV.X - mesh.GetVertex(0).UV.X, 4);
    }

    /// <summary>
    /// The fan needs one triangle more than the corners it passes. A quarter runs from the middle
    /// of the bottom edge past one corner, giving 2; a half passes two corners, giving 3; the full
    /// turn passes four, giving 5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(1f, 5)]
    public void A_radial_fill_fans_through_each_corner_it_passes(float amount, int triangles)
    {
        RectTransform rect = UiFixture.Rect("Timer", ui.CanvasObject.Transform, new Vector2(100, 100));
        Image image = UiFixture.With<Image>(rect);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        ui.Player.RunFrames(1);

        Assert.Equal(triangles, image.Mesh.TriangleCount);
        Vector3 start = image.Mesh.GetVertex(1).Position;
        // The sweep starts at the middle of the bottom edge. Only x is rounded, to absorb a tiny
        // float error around zero.
        Assert.Equal(new Vector3(0, -50, 0), new Vector3(MathF.Round(start.X, 3), start.Y, start.Z));
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        var texture = new Texture2D(30, 30);
        var sprite = new Sprite("frame", texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        RectTransform rect = UiFixture.Rect("Frame", ui.CanvasObject.Transform, new Vector2(300, 100));
        Image image = UiFixture.With<Image>(rect);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        ui.Player.RunFrames(1);

        UIMesh mesh = image.Mesh;
        // Three by three quads with four vertices each. Quad 6, from vertex 24, is the top left
        // corner and keeps its 10 by 10 units although the frame is 300 by 100; its inner corner
        // maps to 10 / 30 of the texture.
        Assert.Equal(9 * 4, mesh.VertexCount);
        Assert.Equal(new Vector3(-150, 50, 0), mesh.GetVertex(24).Position);
        Assert.Equal(new Vector3(-140, 40, 0), mesh.GetVertex(26).Position);
        Assert.Equal(new Vector2(1f / 3f, 1f / 3f), mesh.GetVertex(26).UV);
    }
}
