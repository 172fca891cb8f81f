using KZ.Engine.Content;

namespace KZ.Engine.Animation;

/// <summary>Reads an animation document a scene document hands over as a text asset.</summary>
internal static class AnimationDocuments
{
    /// <summary>The document read from <paramref name="asset"/>; none for no asset, and none, with its fault logged, for one refused.</summary>
    public static T? ReadOrLog<T>(TextAsset? asset, Func<string, string, T> parse)
        where T : class
    {
        if (asset is null)
        {
            return null;
        }

        try
        {
            return parse(asset.Name, asset.Text);
        }
        catch (AnimationDocumentException error)
        {
            EngineLog.Error(error.Message);
            return null;
        }
    }
}
