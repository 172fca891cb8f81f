/*
 * Checks when a renderer draws with its own copy of a material and when it draws with the shared
 * one. The tests place sprites through the fixture and change Material or SharedMaterial; where
 * drawing matters they run a frame and look at the material object the recorder received. Reading
 * Material is itself what makes the copy, so checks for "no copy" go through HasMaterialInstance
 * or SharedMaterial instead.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering;

namespace KZ.Engine.Tests.Rendering;

public sealed class MaterialInstanceTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static Material Shared()
    {
        var material = new Material(new ShaderSource("Test/Tinted", null, null)) { Name = "Tinted" };
        material.SetFloat("_Glow", 0.25f);
        return material;
    }

    [Fact]
    public void A_renderers_own_material_changes_only_that_renderer()
    {
        Material shared = Shared();
        SpriteRenderer mine = fixture.Sprite("mine");
        SpriteRenderer other = fixture.Sprite("other");
        mine.SharedMaterial = shared;
        other.SharedMaterial = shared;

        // The first read makes the copy; later reads return the same object, so the two writes
        // below reach what is drawn and leave the shared material at white and 0.25.
        Material own = mine.Material;
        own.Color = Red;
        own.SetFloat("_Glow", 1f);
        fixture.Frame();

        Assert.Same(own, mine.Material);
        Assert.NotSame(shared, own);
        Assert.Equal("Tinted (Instance)", own.Name);
        Assert.Same(shared.Shader, own.Shader);
        Assert.Equal((Color.White, 0.25f), (shared.Color, shared.GetFloat("_Glow")));
        Assert.Same(shared, other.SharedMaterial);
        WorldRecorder.Mesh[] meshes = [.. fixture.Recorder.Meshes];
        // Meshes are found by texture name, which the fixture takes from the object's name when no
        // texture is given.
        Assert.Same(own, Array.Find(meshes, m => m.Texture == "mine")!.Material);
        Assert.Same(shared, Array.Find(meshes, m => m.Texture == "other")!.Material);
    }

    [Fact]
    public void Changing_the_shared_material_reaches_every_renderer_without_an_instance()
    {
        Material shared = Shared();
        SpriteRenderer a = fixture.Sprite("a");
        SpriteRenderer b = fixture.Sprite("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        shared.Color = Red;
        fixture.Frame();

        Assert.False(a.HasMaterialInstance || b.HasMaterialInstance);
        Assert.All(fixture.Recorder.Meshes, m => Assert.Same(shared, m.Material));
    }

    [Fact]
    public void The_instance_is_dropped_with_a_new_shared_material_and_with_the_renderer()
    {
        SpriteRenderer r = fixture.Sprite("r");
        // No shared material was set, so the copy is made from the default one.
        Material fromDefault = r.Material;
        Assert.Equal("Default (Instance)", fromDefault.Name);

        Material next = Shared();
        r.SharedMaterial = next;
        // Must be asked before the next line, whose read of Material makes a new copy.
        Assert.False(r.HasMaterialInstance);
        Assert.Equal("Tinted (Instance)", r.Material.Name);

        // Destruction happens at the end of the frame; the next one no longer draws it.
        SceneObject.Destroy(r.SceneObject);
        fixture.Frame();
        fixture.Frame();

        Assert.False(r.HasMaterialInstance);
        Assert.Empty(fixture.Recorder.Meshes);
    }
}
