namespace QuorinHot;

/// <summary>The in-memory catalogue of the bundles usable in this run; its asset index is always current.</summary>
public sealed class RamManifest : IABFetcher
{
    public readonly Dictionary<string, ABIndexer> assetsMap = new(StringComparer.OrdinalIgnoreCase);
    public readonly Dictionary<string, AB> bundlesMap = new(StringComparer.OrdinalIgnoreCase);

    private FullManifest? localManifest;

    /// <summary>
    /// Names the local manifest that <see cref="BundleFailed"/> keeps in step and saves to the local manifest
    /// file, so that a bundle that failed to open is fetched again by the next update.
    /// </summary>
    public void TrackLocalManifest(FullManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        localManifest = manifest;
    }

    public void AddAB(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (bundlesMap.ContainsKey(ab.bundle))
        {
            Logger.LogWarning("The bundle is already exist. Overwrite it: " + ab.bundle);
            RemoveAB(ab.bundle);
        }

        bundlesMap[ab.bundle] = ab;
        foreach (string asset in ab.assets)
        {
            var indexer = new ABIndexer(asset, ab);
            if (assetsMap.TryGetValue(indexer.name, out ABIndexer? held))
            {
                Logger.LogWarning("Asset name conflicts: " + indexer.name + ". The bundles: " + held.ab.bundle + " and " + ab.bundle);
            }

            assetsMap[indexer.name] = indexer;
        }
    }

    public void RemoveAB(string bundle)
    {
        if (bundle is null || !bundlesMap.Remove(bundle, out AB? ab))
        {
            return;
        }

        foreach (string asset in ab.assets)
        {
            assetsMap.Remove(new ABIndexer(asset, ab).name);
        }
    }

    public void BundleFailed(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        Logger.LogWarning("Delete bundle in manifest: " + bundle);
        bundlesMap.Remove(bundle);
        if (localManifest is not null)
        {
            localManifest.Remove(bundle);
            localManifest.WriteTo(PathHelper.ManifestPath());
        }
    }

    public AB? GetAbByBundle(string bundle) =>
        !string.IsNullOrEmpty(bundle) && bundlesMap.TryGetValue(bundle, out AB? ab) ? ab : null;

    public ABIndexer? GetABIndexer(string name) =>
        !string.IsNullOrEmpty(name) && assetsMap.TryGetValue(name, out ABIndexer? indexer) ? indexer : null;

    public void Clear()
    {
        bundlesMap.Clear();
        assetsMap.Clear();
    }
}
