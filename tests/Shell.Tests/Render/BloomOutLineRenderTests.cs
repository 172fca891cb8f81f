/*
 * Runs the glow feature in a headless RenderWorld and checks the passes and commands recorded for
 * the latest frame. GlowScene installs the feature and three sprites but no manager; a test adds a
 * BloomOutLineManager, runs frames and then reads RenderWorld.Log. Enabled managers are counted in
 * the static InRenderNum, and the feature queues its passes only in frames where a manager is
 * enabled. The order therefore matters: scene, manager, frames, then assertions.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Rendering.Pipeline;
using KZ.Tests.Shared;
using Plugin.Effect;

namespace KZ.Shell.Tests.Render;

public sealed class BloomOutLineRenderTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Hero has all three shader tags, Enemy lacks the halo and Rock has no material, so each tag
    /// selects a known number of sprites.
    /// </summary>
    private BloomOutLineRender GlowScene(bool openBloom = true)
    {
        BloomOutLineRender glow = RenderWorld.Glow(openBloom);
        world.Use(glow);
        world.Sprite("Hero", new Vector3(-100f, 0f, 0f), RenderWorld.GlowSprite("InitRender", "HaloRender", "OutlineRender"));
        world.Sprite("Enemy", new Vector3(100f, 0f, 0f), RenderWorld.GlowSprite("InitRender", "OutlineRender"));
        world.Sprite("Rock", new Vector3(0f, 100f, 0f), material: null);
        return glow;
    }

    [Fact]
    public void InRenderNumCountsEnabledManagersThroughEnableDisableAndDestroy()
    {
        BloomOutLineManager first = RenderWorld.Manager("first");
        BloomOutLineManager second = RenderWorld.Manager("second");
        world.Frames(1);
        Assert.Equal(2, BloomOutLineRender.InRenderNum);

        first.Enabled = false;
        Assert.Equal(1, BloomOutLineRender.InRenderNum);

        first.Enabled = true;
        // Deactivating the scene object must lower the count just as disabling the component does.
        // Only the first manager still counts after this, so destroying it brings the total to
        // zero.
        second.SceneObject.SetActive(false);
        Assert.Equal(1, BloomOutLineRender.InRenderNum);

        SceneObject.Destroy(first.SceneObject);
        world.Frames(1);
        Assert.Equal(0, BloomOutLineRender.InRenderNum);
    }

    [Fact]
    public void WithNoManagerEnabledNothingIsQueuedAndNoTextureIsGot()
    {
        BloomOutLineRender glow = GlowScene();
        world.Frames(3);

        // The pass objects exist even without a manager; what is held back is queuing them, so an
        // idle feature costs no commands or textures.
        Assert.NotNull(glow.dwInitPass);
        Assert.Empty(RenderWorld.Log.Passes);
        Assert.Empty(RenderWorld.Log.Commands);
        Assert.False(RenderWorld.Log.UsedCameraTarget);
    }

    [Fact]
    public void TheFivePassesRunInOrderAtTheirEvents()
    {
        BloomOutLineRender glow = GlowScene();
        RenderWorld.Manager();
        world.Frames(1);

        var ran = new List<(ScriptableRenderPass, RenderPassEvent)>();
        foreach (RenderPassRecord record in RenderWorld.Log.Passes)
        {
            ran.Add((record.Pass, record.Event));
        }

        Assert.Equal(
            [
                (glow.dwInitPass!, RenderPassEvent.BeforeRenderingTransparents),
                (glow.dwHaloPass!, RenderPassEvent.BeforeRenderingTransparents),
                (glow.dwOutlinePass!, RenderPassEvent.BeforeRenderingTransparents),
                (glow.dwBloomPass!, RenderPassEvent.AfterRenderingTransparents),
                (glow.blitPass!, RenderPassEvent.AfterRenderingTransparents),
            ],
            ran);
        Assert.Equal(450, (int)RenderPassEvent.BeforeRenderingTransparents);
        Assert.Equal(500, (int)RenderPassEvent.AfterRenderingTransparents);
        Assert.Equal(("InitRender", "HaloRender", "OutlineRender", "BloomRender"), (glow.dwInitPass!.shaderTagIdStr, glow.dwHaloPass!.shaderTagIdStr, glow.dwOutlinePass!.shaderTagIdStr, glow.dwBloomPass!.shaderTagIdStr));
        // These are blur iterations, each made of two blits, so they set the lengths of the blit
        // sequences that EachBufferBlitsWithItsShaderPassesInOrder expects.
        Assert.Equal((4, 2, 4), (glow.dwHaloPass.blitNum, glow.dwOutlinePass.blitNum, glow.dwBloomPass.blitNum));
        Assert.Same(glow.haloMat, glow.blitPass!.combineMat);
        Assert.True(glow.blitPass.colorHandle.IsCameraTarget);
    }

    [Fact]
    public void EveryTemporaryTextureIsCameraSizedWithPointFilteringAndReleasedAtFrameCleanup()
    {
        GlowScene();
        RenderWorld.Manager();
        world.Frames(2);

        var got = new List<(string?, int, int, FilterMode)>();
        foreach (RenderCommand c in RenderWorld.Commands(RenderCommandKind.GetTemporary))
        {
            got.Add((c.Name, c.Width, c.Height, c.Filter));
        }

        // One texture for the init pass and three each for halo, outline and bloom make ten,
        // listed in the order they are requested.
        string[] names =
        [
            "InitRenderHandle1",
            "HaloRenderHandle1", "HaloRenderHandle2", "HaloRenderHandle3",
            "OutlineRenderHandle1", "OutlineRenderHandle2", "OutlineRenderHandle3",
            "BloomRenderHandle1", "BloomRenderHandle2", "BloomRenderHandle3",
        ];
        Assert.Equal(names.Select(n => ((string?)n, 1280, 720, FilterMode.Point)), got);

        List<RenderCommand> released = RenderWorld.Commands("FrameCleanup", RenderCommandKind.ReleaseTemporary);
        // Both sides are sorted because only the set of released names matters here, not the order
        // of release.
        Assert.Equal(names.Order(StringComparer.Ordinal), released.Select(c => c.Name!).Order(StringComparer.Ordinal));
        Assert.Equal(0, RenderWorld.Log.AliveTemporaries);
    }

    public static TheoryData<string, int[]> BlitPassesByBuffer => new()
    {
        // Prefilter 0, then blitNum iterations of the two blur halves 2 and 3.
        { "HaloRenderCMD", [0, 2, 3, 2, 3, 2, 3, 2, 3] },
        { "OutlineRenderCMD", [0, 2, 3, 2, 3] },
        // Combine 4, bloom prefilter 1, four blur iterations, finish 5.
        { "BloomRenderCMD", [4, 1, 2, 3, 2, 3, 2, 3, 2, 3, 5] },
        { "Blit Pass", [6] },
    };

    [Theory]
    [MemberData(nameof(BlitPassesByBuffer))]
    public void EachBufferBlitsWithItsShaderPassesInOrder(string buffer, int[] passes)
    {
        GlowScene();
        RenderWorld.Manager();
        world.Frames(1);

        Assert.Equal(passes, RenderWorld.Commands(buffer, RenderCommandKind.Blit).Select(c => c.Pass));
    }

    [Fact]
    public void AFrameCostsTwentySixFullScreenBlitsAndTheFinalOneWritesTheCameraImageFromItself()
    {
        GlowScene();
        RenderWorld.Manager();
        world.Frames(1);

        List<RenderCommand> blits = RenderWorld.Commands(RenderCommandKind.Blit);
        // The total is 9 for the halo, 5 for the outline, 11 for the bloom and 1 for the final
        // pass.
        Assert.Equal(26, blits.Count);
        Assert.All(blits, b => Assert.Equal((1280, 720), (b.Width, b.Height)));
        RenderCommand last = blits[^1];
        // The final blit names the camera target as both source and destination, and draws with
        // the halo material.
        Assert.True(last.Source.IsCameraTarget && last.Destination.IsCameraTarget);
        Assert.Equal("Halo", last.Material!.Name);
    }

    /// <summary>
    /// Without bloom only the combining blit of that pass remains, so ten blits fall away
    /// (prefilter, eight blur halves, finish) and 26 becomes 16. With bloom _CombineInitTexture is
    /// set twice, and the later value, the bloomed handle 3, is the one left for the final pass.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "_InitRenderTexture=InitRenderHandle1", "_HaloRenderTexture=HaloRenderHandle2", "_OutlineRenderTexture=OutlineRenderHandle2", "_CombineInitTexture=BloomRenderHandle1", "_CombineInitTexture=BloomRenderHandle3" }, 26)]
    [InlineData(false, new[] { "_InitRenderTexture=InitRenderHandle1", "_HaloRenderTexture=HaloRenderHandle2", "_OutlineRenderTexture=OutlineRenderHandle2", "_CombineInitTexture=BloomRenderHandle1" }, 16)]
    public void GlobalTexturesNameTheirPassesResultsAndWithoutBloomTheCombinationIsPublishedUnbloomed(bool openBloom, string[] globals, int blits)
    {
        GlowScene(openBloom);
        RenderWorld.Manager();
        world.Frames(1);

        Assert.Equal(globals, RenderWorld.Commands(RenderCommandKind.SetGlobalTexture).Select(c => c.Name + "=" + c.Source.Name));
        Assert.Equal(blits, RenderWorld.Commands(RenderCommandKind.Blit).Count);
    }

    /// <summary>
    /// Hero and Enemy carry the init and outline tags, but only Hero has the halo tag.
    /// </summary>
    [Theory]
    [InlineData("InitRenderCMD", 2)]
    [InlineData("HaloRenderCMD", 1)]
    [InlineData("OutlineRenderCMD", 2)]
    public void OnlyRenderersWithAPassOfTheTagAreDrawnIntoItsTexture(string buffer, int drawn)
    {
        GlowScene();
        RenderWorld.Manager();
        world.Frames(1);

        RenderCommand draw = Assert.Single(RenderWorld.Commands(buffer, RenderCommandKind.DrawRenderers));
        Assert.Equal(drawn, draw.Drawn);
        Assert.Equal(SortingCriteria.CommonTransparent, draw.Sorting);
        // The filter admits the whole queue range and every layer, so the shader tag alone decides
        // what is drawn.
        Assert.Equal(new FilteringSettings(RenderQueueRange.All, -1, uint.MaxValue, false), draw.Filtering);
    }

    [Fact]
    public void TheFeatureRunsInFramesWithAnEnabledManagerAndStopsTheFrameAfterItIsDisabled()
    {
        GlowScene();
        BloomOutLineManager manager = RenderWorld.Manager();
        var ran = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            // Disabling comes before the third frame runs, and that same frame must already record
            // no passes.
            if (frame == 2)
            {
                manager.Enabled = false;
            }

            world.Frames(1);
            ran.Add(RenderWorld.Log.Passes.Count);
        }

        Assert.Equal([5, 5, 0, 0], ran);
    }

    /// <summary>
    /// The rows cover either material missing and both missing. In each case the pass fields stay
    /// null and no error is logged, even with a manager enabled.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void WithoutBothMaterialsNoPassIsMadeAndNothingIsSaid(bool halo, bool outline)
    {
        var glow = new BloomOutLineRender
        {
            haloMat = halo ? RenderWorld.HaloMaterial() : null,
            outlineMat = outline ? RenderWorld.OutlineMaterial() : null,
        };
        world.Use(glow);
        RenderWorld.Manager();
        world.Frames(2);

        Assert.Null(glow.dwInitPass);
        Assert.Null(glow.blitPass);
        Assert.Empty(RenderWorld.Log.Passes);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void SteadyFramesOfBothFeaturesAllocateNothing()
    {
        GlowScene();
        CenterToAroundBlur blur = RenderWorld.CentreBlur(RenderWorld.BlurMaterial());
        // The list is built from the features already installed, so the glow keeps running next to
        // the blur.
        world.Use(GraphicsSettingsFeatures(blur));
        RenderWorld.Manager();
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        // The first frames may allocate while passes and buffers are set up, so they run before
        // the measurement.
        world.Frames(3);

        long allocated = SteadyAllocation.Least(() => world.Frames(20));

        Assert.Equal(0, allocated);
        // Five glow passes and one blur pass show that both features were really working while
        // nothing was allocated.
        Assert.Equal(6, RenderWorld.Log.Passes.Count);
    }

    /// <summary>
    /// Reads the current pipeline, so GlowScene must have installed the glow beforehand.
    /// </summary>
    private static ScriptableRendererFeature[] GraphicsSettingsFeatures(CenterToAroundBlur blur) =>
        [.. GraphicsSettings.RenderPipeline!.Features, blur];
}
