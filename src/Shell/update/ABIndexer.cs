namespace QuorinHot;

/// <summary>An asset index entry: the lookup name of one asset and the bundle that holds it.</summary>
public sealed class ABIndexer
{
    public readonly string name;
    public readonly string asset;
    public readonly AB ab;

    public ABIndexer(string asset, AB ab)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(ab);
        this.asset = asset;
        this.ab = ab;
        string fileName = asset[(asset.LastIndexOf('/') + 1)..];
        name = string.IsNullOrEmpty(ab.postfix) ? fileName : fileName + ab.postfix;
    }

    /// <summary>The name without its extension; a leading dot is not an extension.</summary>
    public string ShortName
    {
        get
        {
            int dot = name.LastIndexOf('.');
            return dot >= 1 ? name[..dot] : name;
        }
    }

    /// <summary>The path by which the asset is loaded from its bundle.</summary>
    public string Asset => string.Concat(ab.prefix, asset, ab.postfix);
}
