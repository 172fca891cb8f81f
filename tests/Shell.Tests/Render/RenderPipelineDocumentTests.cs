/*
 * Checks how a JSON pipeline document becomes renderer features, with RenderPipelineAsset.Parse
 * filling fields by name and asking an asset source for materials. A malformed document throws a
 * FormatException from Parse, so no asset comes out of it. A material name that can't be found
 * still gives an asset; the fault is logged as an error and the feature stays idle. Materials
 * plays the asset source and knows only what a test puts in it.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;
using Plugin.Effect;

namespace KZ.Shell.Tests.Render;

public sealed class RenderPipelineDocumentTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Materials : IAssetSource
    {
        public Dictionary<string, Material> Known { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// An unknown name and an entry that isn't a T both give null, which is how a test makes a
        /// material go missing.
        /// </summary>
        public T? Load<T>(string name) where T : class => Known.TryGetValue(name, out Material? m) ? m as T : null;
    }

    [Fact]
    public void ADocumentListsTheFeaturesWithTheirFieldsAndMaterials()
    {
        var assets = new Materials();
        assets.Known["halo.mat"] = RenderWorld.HaloMaterial();
        assets.Known["outline.mat"] = RenderWorld.OutlineMaterial();
        assets.Known["blur.mat"] = RenderWorld.BlurMaterial();
        // Covers an event written by name and one by number, a type name with a namespace and one
        // without, and fields inside a nested Setting object.
        RenderPipelineAsset asset = RenderPipelineAsset.Parse("pipeline.json", """
            {"features": [
              {"type": "Plugin.Effect.BloomOutLineRender", "name": "Glow", "Event": "AfterRenderingTransparents",
               "haloMat": "halo.mat", "outlineMat": "outline.mat", "OpenBloom": false},
              {"type": "CenterToAroundBlur", "Setting": {"RenderEvent": 550, "BlurMat": "blur.mat", "CmdName": "Blur it"}}
            ]}
            """, assets);

        var glow = Assert.IsType<BloomOutLineRender>(asset.Features[0]);
        Assert.Equal(("Glow", false), (glow.Name, glow.OpenBloom));
        Assert.Same(assets.Known["halo.mat"], glow.haloMat);
        var blur = Assert.IsType<CenterToAroundBlur>(asset.Features[1]);
        Assert.Equal((RenderPassEvent.BeforeRenderingPostProcessing, "Blur it"), (blur.Setting.RenderEvent, blur.Setting.CmdName));
        Assert.Same(assets.Known["blur.mat"], blur.Setting.BlurMat);
    }

    /// <summary>
    /// In order: an unknown type, an unknown field, text where a boolean belongs, an unknown event
    /// name in a nested object, an object where the array belongs, and JSON that ends too early.
    /// </summary>
    [Theory]
    [InlineData("""{"features": [{"type": "NoSuchFeature"}]}""", "no renderer feature type 'NoSuchFeature'")]
    [InlineData("""{"features": [{"type": "Plugin.Effect.BloomOutLineRender", "glow": 1}]}""", "no field 'glow'")]
    [InlineData("""{"features": [{"type": "Plugin.Effect.BloomOutLineRender", "OpenBloom": "yes"}]}""", "field 'OpenBloom'")]
    [InlineData("""{"features": [{"type": "CenterToAroundBlur", "Setting": {"RenderEvent": "Soon"}}]}""", "field 'RenderEvent'")]
    [InlineData("""{"features": {}}""", "\"features\" array")]
    [InlineData("""{"features": [""", "not JSON")]
    public void AMalformedDocumentIsRefusedWithTheDocumentAndTheFault(string json, string fault)
    {
        FormatException error = Assert.Throws<FormatException>(() => RenderPipelineAsset.Parse("broken.json", json, new Materials()));
        Assert.Contains("'broken.json'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingMaterialIsReportedOnceAndItsFeatureNeverRuns()
    {
        var assets = new Materials();
        assets.Known["outline.mat"] = RenderWorld.OutlineMaterial();
        RenderPipelineAsset asset = RenderPipelineAsset.Parse("pipeline.json", """
            {"features": [{"type": "Plugin.Effect.BloomOutLineRender", "haloMat": "gone.mat", "outlineMat": "outline.mat"}]}
            """, assets);
        GraphicsSettings.RenderPipeline = asset;
        // The glow draws nothing without a manager, so one is added to make sure the empty pass
        // list is due to the missing material.
        RenderWorld.Manager();
        world.Frames(3);

        string error = Assert.Single(world.Errors);
        Assert.Contains("'gone.mat'", error, StringComparison.Ordinal);
        Assert.Contains("haloMat", error, StringComparison.Ordinal);
        Assert.Empty(RenderWorld.Log.Passes);
    }
}
