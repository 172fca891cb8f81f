using KZ.Engine.Content;

namespace KZ.Engine.Documents;

/// <summary>
/// An object template: one root scene object with its components, fields and children, read from a JSON
/// document. Each <see cref="Instantiate"/> builds a fresh copy whose references point into the copy.
/// </summary>
public sealed class TemplateDocument
{
    private readonly DocumentBuilder builder;

    private TemplateDocument(string name, DocumentNode root, IAssetSource assets)
    {
        Name = name;
        RootName = root.Name;
        builder = new DocumentBuilder(name, [root], assets);
    }

    public string Name { get; }

    /// <summary>The name of the template's root object (a copy is named this followed by "(Clone)").</summary>
    public string RootName { get; }

    /// <summary>Reads a template; assets it names are looked up in <paramref name="assets"/>, then in the built-in resources.</summary>
    public static TemplateDocument Parse(string name, string json, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        List<DocumentNode> roots = DocumentReader.Read(name, json);
        if (roots.Count != 1)
        {
            throw new DocumentException(name, null, null, $"a template has exactly one root object, this one has {roots.Count}");
        }

        return new TemplateDocument(name, roots[0], assets ?? BuiltinResources.Source);
    }

    /// <summary>Checks every component type and field now, rather than at the first instantiation.</summary>
    public void Validate() => builder.Plan();

    /// <summary>Builds a copy under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject root = builder.Build(parent)[0];
        root.Name = RootName + "(Clone)";
        return root;
    }

    public override string ToString() => Name;
}
