using KZ.Engine.Content;

namespace KZ.Engine.Documents;

/// <summary>A scene as a JSON document: its root objects, built into the scene when it is loaded.</summary>
public sealed class SceneDocument
{
    private readonly DocumentBuilder builder;

    private SceneDocument(string name, List<DocumentNode> roots, IAssetSource assets)
    {
        Name = name;
        RootCount = roots.Count;
        builder = new DocumentBuilder(name, roots, assets);
    }

    public string Name { get; }

    public int RootCount { get; }

    public static SceneDocument Parse(string name, string json, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        return new SceneDocument(name, DocumentReader.Read(name, json), assets ?? BuiltinResources.Source);
    }

    public void Validate() => builder.Plan();

    /// <summary>Builds the scene's objects at the root of the active scene.</summary>
    public List<SceneObject> Build() => builder.Build(null);

    public override string ToString() => Name;
}
