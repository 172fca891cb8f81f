/*
 * Checks that a fault in one feature's material costs only that feature: an error is logged once,
 * IsActive becomes false and later frames go on. One test gives the glow a shader with too few
 * passes from the start, the other takes the material away from a blur that has already run. Both
 * run several frames with the fault, so a repeated report would break the single-error assertion.
 */
using System.Numerics;
using KZ.Engine.Content;
using Plugin.Effect;

namespace KZ.Shell.Tests.Render;

public sealed class RenderContentFaultTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AHaloMaterialWithoutTheCompositePassIsReportedOnceWithItsNamesAndTheFeatureStaysOff()
    {
        ShaderSource full = RenderWorld.ContentShader("HaloBloom.glsl");
        // Passes 0 to 3 are kept, so index 4 is the first one missing, and the error must name
        // that number.
        var shortShader = ShaderSource.Create("Effects/ShortHalo", [full.Passes[0], full.Passes[1], full.Passes[2], full.Passes[3]], full.Properties);
        BloomOutLineRender glow = RenderWorld.Glow();
        glow.haloMat = new Material(shortShader) { Name = "Short halo" };
        var blur = RenderWorld.CentreBlur(RenderWorld.BlurMaterial());
        world.Use(glow, blur);
        world.Sprite("Hero", Vector3.Zero, RenderWorld.GlowSprite("InitRender", "HaloRender"));
        RenderWorld.Manager();
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        world.Frames(3);

        string error = Assert.Single(world.Errors);
        Assert.Contains("'Short halo'", error, StringComparison.Ordinal);
        Assert.Contains("'Effects/ShortHalo'", error, StringComparison.Ordinal);
        Assert.Contains("pass 4", error, StringComparison.Ordinal);
        Assert.False(glow.IsActive);

        // The frame goes on without it: the blur still runs and nothing is left alive.
        Assert.Equal([typeof(CenterToAroundBlurRenderPass)], RenderWorld.Log.Passes.Select(p => p.Pass.GetType()));
        Assert.Equal(0, RenderWorld.Log.AliveTemporaries);
    }

    [Fact]
    public void ABlitWithAMissingMaterialIsReportedOnceAndTheCameraImageIsNotWritten()
    {
        CenterToAroundBlur blur = RenderWorld.CentreBlur(RenderWorld.BlurMaterial());
        world.Use(blur);
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        world.Frames(1);
        // The pass's own reference is cleared while the feature's Setting keeps its material, so
        // the fault arises at the blit and not as the message about an unset material.
        blur.m_scritablePass!.m_material = null;
        world.Frames(2);

        string error = Assert.Single(world.Errors);
        Assert.Contains("'Centre'", error, StringComparison.Ordinal);
        Assert.Contains("missing material", error, StringComparison.Ordinal);
        Assert.False(blur.IsActive);
        // The log shows the second faulty frame, by which time the feature is off and queues
        // nothing.
        Assert.Empty(RenderWorld.Log.Passes);
    }
}
