/*
 * Checks how shaders travel from the content folder through a bundle into the shader cache, and
 * how lookups fall back when a name is not cached. StoreShaders packs the real GLSL files into the
 * shaders bundle, Adopt makes its entry known, and the cache is then filled either by the
 * manager's routine over several frames or by LoadBundle in one call. The manager's cache is
 * reached through the singleton, while the tests of the cache alone build their own.
 */
using KZ.Engine;
using KZ.Engine.Content;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class ShaderCacheTests : IDisposable
{
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    private static BundleManager Manager => BundleManager.Instance;

    /// <summary>The GLSL sources of the "shaders" bundle, as the content folder keeps them.</summary>
    private static string[] ContentShaders()
    {
        string? folder = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution file.
        // GetDirectoryName gives null above the root, which ends the loop and lets the assertion
        // below report it.
        while (folder is not null && !File.Exists(Path.Combine(folder, "KZ.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        Assert.NotNull(folder);
        // GetFiles promises no order, so the paths are sorted ordinally to give the same sequence
        // on every machine.
        return Directory.GetFiles(Path.Combine(folder, "content", "shaders"), "*.glsl").Order(StringComparer.Ordinal).ToArray();
    }

    private AB StoreShaders()
    {
        var assets = new List<(string, AssetKind, byte[])>();
        foreach (string file in ContentShaders())
        {
            assets.Add((AssetWorld.Root + "Shaders/" + Path.GetFileName(file), AssetKind.Shader, File.ReadAllBytes(file)));
        }

        // A text asset is mixed in to show that filling the cache passes over what is not a
        // shader.
        assets.Add((AssetWorld.Root + "Shaders/readme.txt", AssetKind.Text, "not a shader"u8.ToArray()));
        world.StoreAssets(BundleManager.ShadersBundle, [.. assets]);
        var ab = AssetWorld.Entry(BundleManager.ShadersBundle, []);
        // Entry was given no asset names, so the full paths are set here to match exactly what was
        // stored.
        ab.assets = assets.Select(a => a.Item1).ToArray();
        return ab;
    }

    private void Adopt(params AB[] entries)
    {
        var catalogue = new FullManifest();
        foreach (AB ab in entries)
        {
            catalogue.AddAB(ab);
        }

        world.RunToEnd(world.Host.Run(Manager.Initiate(world.Host, catalogue)));
    }

    [Fact]
    public void TheContentShadersDeclareTheirNamesAndBothStages()
    {
        string[] files = ContentShaders();

        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            ShaderSource shader = ShaderSource.Parse(file, File.ReadAllText(file));
            // The name comes from the declaration in the source, so it must not look like an asset
            // path.
            Assert.DoesNotContain("/Shaders/", shader.Name, StringComparison.Ordinal);
            Assert.Contains("/", shader.Name, StringComparison.Ordinal);
            Assert.Contains("#version 330", shader.Vertex, StringComparison.Ordinal);
            Assert.Contains("#version 330", shader.Fragment, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheShadersBundleFillsTheCacheByDeclaredNameOneShaderAtATime()
    {
        Adopt(StoreShaders());
        using var log = new LogCapture();

        Routine routine = world.Host.Run(Manager.InitShaderCacheCoroutine());

        // Run has already carried the routine through its first stretch. Inited is therefore true
        // while the cache is still empty: it tells that filling has begun, not that it is
        // complete.
        Assert.True(Manager.shadersCache.Inited);
        Assert.Empty(Manager.shadersCache.shaders);
        world.Frames(2);
        // Two frames bring in one shader, which shows that the work is spread out and not done in
        // a single frame.
        Assert.Single(Manager.shadersCache.shaders);
        world.RunToEnd(routine);

        Assert.Equal(["UI/Gray", "Unlit/SoftMask2", "Unlit/Transparent"], Manager.shadersCache.shaders.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(4, log.Count("Load shader bundle : "));
        Assert.True(Manager.bundles.ContainsKey(BundleManager.ShadersBundle));
        Assert.Same(Manager.shadersCache.shaders["UI/Gray"], ResManager.GetShader("UI/Gray"));

        // A second run on an initialised cache loads nothing, so the message count stays at 4.
        world.RunToEnd(world.Host.Run(Manager.InitShaderCacheCoroutine()));
        Assert.Equal(4, log.Count("Load shader bundle : "));
    }

    [Fact]
    public void WithoutAShadersBundleTheCacheStaysUninitialised()
    {
        Adopt();
        using var log = new LogCapture();

        world.RunToEnd(world.Host.Run(Manager.InitShaderCacheCoroutine()));

        // Unlike LoadBundle with null, the routine leaves the flag unset when there is no bundle.
        Assert.False(Manager.shadersCache.Inited);
        Assert.Contains("No bundle of shaders!", log.Lines());
    }

    [Fact]
    public void LoadBundleReplacesTheCacheAndMarksItInitialised()
    {
        var cache = new ShadersCache();
        // An old entry is needed to show that LoadBundle empties the cache even when it is given
        // no bundle.
        cache.AddShader(new ShaderSource("Old/One", null, null));
        using var log = new LogCapture();

        cache.LoadBundle(null);

        Assert.True(cache.Inited);
        Assert.Empty(cache.shaders);
        Assert.Contains("No bundle of shaders!", log.Lines());

        Adopt(StoreShaders());
        cache.LoadBundle(Manager.GetBundle(BundleManager.ShadersBundle));
        // Four assets were stored, but the text is skipped, which leaves three shaders.
        Assert.Equal(3, cache.shaders.Count);
        cache.Clear();
        Assert.Empty(cache.shaders);
        // Clear drops the shaders but not the flag, so an initialised cache may be empty.
        Assert.True(cache.Inited);
    }

    [Fact]
    public void UnknownShadersFallBackToMobileDiffuseButTheirIdIsMinusOne()
    {
        Adopt();
        using var log = new LogCapture();

        ShaderSource? shader = ResManager.GetShader("Custom/Missing");

        Assert.NotNull(shader);
        Assert.Equal(BuiltinShaders.MobileDiffuseName, shader.Name);
        Assert.NotNull(shader.Vertex);
        Assert.Contains("Fallback shader from Custom/Missing to Mobile/Diffuse", log.Lines());
        // The fallback is only returned. It is not stored under the missing name, so a shader
        // added later under that name can still be found.
        Assert.Empty(Manager.shadersCache.shaders);

        var resources = new SceneObject("res").AddComponent<ResManager>();
        // Asking for an id does not use the fallback; an id of the substitute would hide the miss.
        Assert.Equal(-1, resources.GetShaderId("Custom/Missing"));
        Assert.Contains("No shader for Custom/Missing", log.Lines());
        // Passing null as the second argument switches the fallback off.
        Assert.Null(ResManager.GetShader("Custom/Missing", null));
        Assert.Equal(shader.InstanceId, resources.GetShaderId(BuiltinShaders.MobileDiffuseName));
        Assert.True(shader.InstanceId > 0);
    }

    [Fact]
    public void CachedShadersComeFirstAndALaterShaderOfTheSameNameReplacesTheEarlier()
    {
        var cache = new ShadersCache();
        // Both shaders carry the name of a built-in one, so getting them back proves that the
        // cache is consulted before the built-in shaders.
        var first = new ShaderSource(BuiltinShaders.MobileDiffuseName, null, "void main() {}");
        var second = new ShaderSource(BuiltinShaders.MobileDiffuseName, null, "void main() { }");

        cache.AddShader(first);
        Assert.Same(first, cache.Get(BuiltinShaders.MobileDiffuseName, null));
        cache.AddShader(second);
        // Null is ignored: the cache still holds the one shader afterwards.
        cache.AddShader(null);

        Assert.Same(second, cache.Get(BuiltinShaders.MobileDiffuseName, null));
        Assert.Equal(second.InstanceId, cache.GetShaderId(BuiltinShaders.MobileDiffuseName));
        Assert.NotEqual(first.InstanceId, second.InstanceId);
        Assert.Single(cache.shaders);
    }
}
