namespace KZ.Engine.Content;

/// <summary>Something that hands out assets by name: a bundle, the package's built-in resources.</summary>
public interface IAssetSource
{
    /// <summary>The asset named <paramref name="name"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    T? Load<T>(string name) where T : class;
}
