using KZ.Engine.Scripting;

namespace KZ.Engine;

/// <summary>An object of a scene: a name, an active flag, a layer and a tag, a transform and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an active object at the root of the world's active scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        World.Require().ActiveScene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer number, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to (its root's scene); absent once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>True once destruction has been requested; the object is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        World.Require().RefreshActivation(this);
    }

    /// <summary>Adds a component of type T; a script-defined T goes to its domain's replacement of this method.</summary>
    public T AddComponent<T>() where T : Component, new() =>
        ScriptRedirection.Find<T>(RedirectedMethod.AddComponent) is { } redirect
            ? (T)redirect(this, typeof(T))!
            : (T)AddComponent(typeof(T), static () => new T());

    /// <summary>Adds a component of a type known only at run time (documents, the script host).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        return AddComponent(type, () => (Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Type type, Func<Component> create)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        }

        if (type == typeof(Transform))
        {
            return Transform;
        }

        Component component = create();
        if (component is Transform replacement)
        {
            ReplaceTransform(replacement);
            return replacement;
        }

        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            World.Require().OnBehaviourAdded(behaviour);
        }

        return component;
    }

    /// <summary>A transform subtype (a layout rectangle, for example) takes the place of the plain transform.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        Transform previous = Transform;
        replacement.Attach(this);
        replacement.TakeOver(previous);
        components[components.IndexOf(previous)] = replacement;
        previous.Detach();
        Transform = replacement;
    }

    /// <summary>The first component of type T (a class or an interface), or none; a script-defined T goes to its domain's replacement.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (ScriptRedirection.Find<T>(RedirectedMethod.GetComponent) is { } redirect)
        {
            return (T?)redirect(this, typeof(T));
        }

        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>Requests the removal of the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        World.Require().RequestDestroy(sceneObject);
    }

    /// <summary>Moves a root object to the scene that survives scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        World world = World.Require();
        SceneObject root = sceneObject.Transform.Root.SceneObject;
        root.Scene?.RemoveRoot(root);
        world.PersistentScene.AddRoot(root);
    }

    /// <summary>The first active object with this name in the loaded scenes, depth first.</summary>
    public static SceneObject? Find(string name) => World.Require().Find(name);

    public static T? FindComponent<T>() where T : class => World.Require().FindComponent<T>();

    public static List<T> FindComponents<T>() where T : class => World.Require().FindComponents<T>();

    internal List<Component> ComponentList => components;

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal bool ActiveSelfRaw => activeSelf;

    public override string ToString() => Name;
}
