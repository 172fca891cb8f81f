using BenchmarkDotNet.Attributes;
using KZ.Engine.Content;
using QuorinHot;

namespace KZ.Bench.Assets;

/// <summary>
/// From nothing open to every asset loaded: 200 stored bundles with dependencies, 2,000 assets asked for by
/// name. Each bundle is decoded and opened once, after its dependencies; the figure is per asset.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBenchmark
{
    private const int Bundles = 200;
    private const int Assets = Bundles * BenchCatalogue.AssetsPerBundle;

    private BenchCatalogue? content;

    [GlobalSetup]
    public void Setup() => content = new BenchCatalogue(Bundles);

    [GlobalCleanup]
    public void Cleanup() => content?.Dispose();

    /// <summary>Closes every bundle (part of the figure, and small), then loads the 2,000 assets by name.</summary>
    [Benchmark(OperationsPerInvoke = Assets)]
    public int OpenAllAndLoadEveryAsset()
    {
        BundleManager manager = BundleManager.Instance;
        manager.Clear(true);
        string[] names = content!.Names;
        int loaded = 0;
        for (int i = 0; i < names.Length; i++)
        {
            if (manager.GetAsset(names[i], typeof(TextAsset)) is not null)
            {
                loaded++;
            }
        }

        return loaded == Assets ? loaded : throw new InvalidOperationException($"{loaded} of {Assets} assets loaded.");
    }
}
