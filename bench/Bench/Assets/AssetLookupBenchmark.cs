using BenchmarkDotNet.Attributes;
using KZ.Engine.Content;
using QuorinHot;

namespace KZ.Bench.Assets;

/// <summary>
/// One asset lookup by name at three catalogue sizes: the figures must not grow with the number of bundles.
/// </summary>
[MemoryDiagnoser]
public class AssetLookupBenchmark
{
    private BenchCatalogue? content;
    private string probe = "";
    private string probeIndexName = "";

    [Params(20, 200, 2000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        content = new BenchCatalogue(Bundles);
        probe = content.Names[content.Names.Length / 2];
        probeIndexName = content.Catalogue.GetABIndexer(probe)!.name;
        BundleManager.Instance.GetAsset(probe, typeof(TextAsset));
    }

    [GlobalCleanup]
    public void Cleanup() => content?.Dispose();

    /// <summary>An asset already cached: the catalogue's index, then the cache.</summary>
    [Benchmark]
    public object? CachedAsset() => BundleManager.Instance.GetAsset(probe, typeof(TextAsset));

    /// <summary>An asset of an open bundle that is not cached: the index, the open bundle, its load, and caching it.</summary>
    [Benchmark]
    public object? AssetOfAnOpenBundle()
    {
        BundleManager manager = BundleManager.Instance;
        manager.bundleAssets.Remove(probeIndexName);
        return manager.GetAsset(probe, typeof(TextAsset));
    }
}
