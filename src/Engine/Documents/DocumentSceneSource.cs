using KZ.Engine.Content;

namespace KZ.Engine.Documents;

/// <summary>
/// Scenes written as documents: a scene asset of an open bundle (named like the scene, with or without the
/// ".scene" ending and a folder), else the package's built-in scene document of that name.
/// </summary>
public sealed class DocumentSceneSource : ISceneSource
{
    public const string SceneExtension = ".scene";

    public IScenePreparation? Prepare(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        SceneDocument? document = FindInBundles(sceneName) ?? BuiltinResources.Load<SceneDocument>(sceneName);
        return document is null ? null : new Ready(document);
    }

    private static SceneDocument? FindInBundles(string sceneName)
    {
        foreach (AssetBundle bundle in AssetBundle.Loaded)
        {
            string? asset = bundle.FindScene(sceneName);
            if (asset is not null)
            {
                return bundle.Load<SceneDocument>(asset);
            }
        }

        return null;
    }

    private sealed class Ready(SceneDocument document) : IScenePreparation
    {
        public float Progress => 1f;

        public bool IsReady => true;

        public void Build(Scene scene) => document.Build();
    }
}
