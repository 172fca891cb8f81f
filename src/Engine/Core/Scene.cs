/*
 * Keeps a scene's root objects in a list whose order is their sibling order. Adding a root also
 * sets the scene on its whole subtree, while removing one only drops it from the list.
 */
namespace KZ.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => Name;

    internal void AddRoot(SceneObject sceneObject)
    {
        roots.Add(sceneObject);
        sceneObject.MoveToScene(this);
    }

    internal void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);

    internal int IndexOfRoot(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void MoveRoot(SceneObject sceneObject, int index)
    {
        roots.Remove(sceneObject);
        // Clamped after the removal: with three roots, int.MaxValue becomes 2, the last place.
        roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
    }

    internal List<SceneObject> Roots => roots;
}
