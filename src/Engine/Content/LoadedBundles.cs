namespace KZ.Engine.Content;

/// <summary>The bundles one run opened and has not unloaded, oldest first; unloaded with the run.</summary>
internal sealed class LoadedBundles : IDisposable
{
    public List<AssetBundle> Open { get; } = [];

    public void UnloadAll()
    {
        while (Open.Count > 0)
        {
            Open[^1].Unload();
        }
    }

    public void Dispose() => UnloadAll();
}
