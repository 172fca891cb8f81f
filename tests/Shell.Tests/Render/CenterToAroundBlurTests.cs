/*
 * Checks the centre blur feature through the frame log of a headless RenderWorld, so no test here
 * looks at drawn pixels. The switch, strong mode, strength and clear size are static members of
 * CenterToAroundBlur, while the material and the pass belong to the feature that Blur installs. A
 * test installs the feature, sets the statics, runs frames and then reads the log or the errors.
 * The log covers the latest frame, whereas errors add up over the life of the world.
 */
using KZ.Engine.Rendering.Pipeline;

namespace KZ.Shell.Tests.Render;

public sealed class CenterToAroundBlurTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the size test swaps in a world with another screen; Dispose releases
    /// whichever one is current.
    /// </summary>
    private RenderWorld world = new();

    public void Dispose() => world.Dispose();

    private CenterToAroundBlur Blur(bool withMaterial = true)
    {
        CenterToAroundBlur blur = RenderWorld.CentreBlur(withMaterial ? RenderWorld.BlurMaterial() : null);
        world.Use(blur);
        return blur;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhileSwitchedOffNothingIsQueuedAndNothingIsSaidEvenWithoutAMaterial(bool withMaterial)
    {
        Blur(withMaterial);
        world.Frames(2);

        Assert.False(CenterToAroundBlur.CenterToAroundBlurOpened);
        Assert.Empty(RenderWorld.Log.Passes);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void SwitchedOnWithoutAMaterialItSaysSoEveryFrameAndLeavesTheImageAlone()
    {
        Blur(withMaterial: false);
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        world.Frames(3);

        Assert.Equal(["没有设置材质!", "没有设置材质!", "没有设置材质!"], world.Errors);
        Assert.Empty(RenderWorld.Log.Commands);
    }

    /// <summary>
    /// The blur size is the strength, raised to 0 if negative and doubled in strong mode, plus 1: 5
    /// gives 6 or 11, and -3 gives 1. Normal mode halves each side and drops the remainder, so 1281
    /// x 721 gives 640 x 360.
    /// </summary>
    public static TheoryData<int, int, bool, float, float, int, int> Sizes => new()
    {
        // Screen, strong mode, strength: the blur size and the temporary textures' size.
        { 1280, 720, false, 5f, 6f, 640, 360 },
        { 1280, 720, true, 5f, 11f, 1280, 720 },
        { 1080, 2340, false, 5f, 6f, 540, 1170 },
        { 1080, 2340, true, 2f, 5f, 1080, 2340 },
        { 1280, 720, false, -3f, 1f, 640, 360 },
        { 1281, 721, false, 0f, 1f, 640, 360 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void StrongModeDoublesTheStrengthAtFullSizeAndTheNormalModeHalvesTheTextures(int width, int height, bool strong, float strength, float blurSize, int textureWidth, int textureHeight)
    {
        // The default world is closed before one of the wanted size replaces it; Blur has to
        // follow, since it installs into the current world.
        world.Dispose();
        world = new RenderWorld(width, height);
        CenterToAroundBlur blur = Blur();
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        CenterToAroundBlur.CenterToAroundBlurLastBattle = strong;
        CenterToAroundBlur.CenterToAroundBlurIndentity = strength;
        CenterToAroundBlur.CenterToAroundBlurClearSize = 0.5f;
        world.Frames(1);

        Assert.Equal(blurSize, blur.Setting.BlurMat!.GetFloat("_BlurSize"));
        Assert.Equal(0.5f, blur.Setting.BlurMat.GetFloat("_ClearAreaSize"));
        // The clamp is written back to the static strength: -3 reads as 0 after the frame.
        Assert.Equal(Math.Max(0f, strength), CenterToAroundBlur.CenterToAroundBlurIndentity);
        List<RenderCommand> got = RenderWorld.Commands("CenterBlur", RenderCommandKind.GetTemporary);
        Assert.Equal([("CTBlurTemp1", textureWidth, textureHeight, FilterMode.Bilinear), ("CTBlurTemp2", textureWidth, textureHeight, FilterMode.Bilinear)], got.Select(c => (c.Name!, c.Width, c.Height, c.Filter)));
    }

    [Fact]
    public void OneFrameCopiesInBlursTwelveTimesCopiesBackAndReleasesBothTextures()
    {
        CenterToAroundBlur blur = Blur();
        CenterToAroundBlur.CenterToAroundBlurOpened = true;
        world.Frames(1);

        RenderPassRecord pass = Assert.Single(RenderWorld.Log.Passes);
        Assert.Same(blur.m_scritablePass, pass.Pass);
        Assert.Equal(RenderPassEvent.BeforeRenderingPostProcessing, pass.Event);
        Assert.Equal(550, (int)pass.Event);

        List<RenderCommand> blits = RenderWorld.Commands("CenterBlur", RenderCommandKind.Blit);
        Assert.Equal(14, blits.Count);
        Assert.Equal("<camera target>>CTBlurTemp1:-1", Describe(blits[0]));
        // The two textures swap roles at each step. After an even number of steps the result is
        // back in CTBlurTemp1, the source of the final copy.
        for (int i = 1; i <= 12; i++)
        {
            Assert.Equal(i % 2 == 1 ? "CTBlurTemp1>CTBlurTemp2:0" : "CTBlurTemp2>CTBlurTemp1:0", Describe(blits[i]));
        }

        Assert.Equal("CTBlurTemp1><camera target>:-1", Describe(blits[13]));
        Assert.Equal(["CTBlurTemp1", "CTBlurTemp2"], RenderWorld.Commands("CenterBlur", RenderCommandKind.ReleaseTemporary).Select(c => c.Name));
        Assert.Equal(0, RenderWorld.Log.AliveTemporaries);

        CenterToAroundBlur.CenterToAroundBlurOpened = false;
        world.Frames(1);
        Assert.Empty(RenderWorld.Log.Passes);
    }

    private static string Describe(RenderCommand blit) => $"{blit.Source}>{blit.Destination}:{blit.Pass}";
}
