using QuorinHot;

namespace KZ.Shell.Tests.Assets;

/// <summary>A catalogue that passes every call on to another and remembers the changes it was told of, in order.</summary>
public sealed class RecordingCatalogue(IABFetcher inner) : IABFetcher
{
    public List<string> Changes { get; } = [];

    public AB? GetAbByBundle(string bundle) => inner.GetAbByBundle(bundle);

    public ABIndexer? GetABIndexer(string name) => inner.GetABIndexer(name);

    public void AddAB(AB ab)
    {
        Changes.Add("add " + ab.bundle);
        inner.AddAB(ab);
    }

    public void BundleFailed(string bundle)
    {
        Changes.Add("failed " + bundle);
        inner.BundleFailed(bundle);
    }
}
