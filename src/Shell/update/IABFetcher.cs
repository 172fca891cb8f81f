namespace QuorinHot;

/// <summary>A catalogue the bundle manager and the dependency walk can look bundles and assets up in.</summary>
public interface IABFetcher
{
    AB? GetAbByBundle(string bundle);

    ABIndexer? GetABIndexer(string name);

    void AddAB(AB ab);

    void BundleFailed(string bundle);
}
