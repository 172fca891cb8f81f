/*
 * Checks the geometry a sprite renderer produces: screen corners, texture coordinates, tint and
 * world bounds. The fixture supplies the renderers, and its recorder holds the meshes drawn by a
 * frame. The bounds are read straight from the renderer, in one test without running a frame.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering;

namespace KZ.Engine.Tests.Rendering;

public sealed class SpriteRendererTests : IDisposable
{
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The sprite is the right half of its texture, so u runs from 10/20 = 0.5 to 1 and v from 0 to
    /// 1. A flip swaps the ends of its axis: with flipX the top-left corner takes u = 1 instead of
    /// 0.5.
    /// </summary>
    public static TheoryData<bool, bool, Vector2> Flips => new()
    {
        { false, false, new Vector2(0.5f, 0f) },
        { true, false, new Vector2(1f, 0f) },
        { false, true, new Vector2(0.5f, 1f) },
        { true, true, new Vector2(1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void An_atlas_sprite_stands_on_its_pivot_and_flips_its_picture_not_its_place(bool flipX, bool flipY, Vector2 topLeftUv)
    {
        var texture = new Texture2D(20, 10) { Name = "atlas" };
        var sprite = new Sprite("right-half", texture, new Rect(10, 0, 10, 10), new Vector2(0f, 0f));
        SpriteRenderer renderer = fixture.Sprite("hero");
        renderer.Sprite = sprite;
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;
        renderer.Color = new Color(1f, 0.5f, 0.25f);
        renderer.Transform.Position = new Vector3(100, 0, 0);

        fixture.Frame();

        // Without a camera one world unit is one pixel of the 1280×720 screen, y up, origin at its centre.
        WorldRecorder.Mesh mesh = Assert.Single(fixture.Recorder.Meshes);
        // The pivot is the sprite's bottom-left corner, which lands at (640 + 100, 360). The
        // 10-unit height goes up the screen to y = 350. The corners run clockwise from the top
        // left and are the same for all four flips.
        Assert.Equal([new(740, 350), new(750, 350), new(750, 360), new(740, 360)], mesh.Corners);
        Assert.Equal(topLeftUv, mesh.Uvs[0]);
        Assert.Equal(new Color(1f, 0.5f, 0.25f), mesh.Tint);
        Assert.Equal(new Rect(100, 0, 10, 10), renderer.Bounds);
    }

    [Fact]
    public void Bounds_follow_rotation_and_scale()
    {
        SpriteRenderer renderer = fixture.Sprite("box");
        renderer.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        renderer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        Rect b = renderer.Bounds;

        // The scale makes the sprite 20 by 30 and the quarter turn swaps the sides to 30 by 20,
        // centred on the origin. Rounding removes the small float error of the rotation.
        Assert.Equal((-15f, -10f, 30f, 20f), (MathF.Round(b.X, 3), MathF.Round(b.Y, 3), MathF.Round(b.Width, 3), MathF.Round(b.Height, 3)));
    }
}
