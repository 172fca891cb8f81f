namespace KZ.Engine;

/// <summary>A part attached to a scene object. Plain components carry data; behaviours add lifecycle hooks.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once destruction has been requested; the component is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => owner is not null && !IsDestroyed && !owner.IsDestroyed;

    internal bool IsAttached => owner is not null;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    internal void Detach() => owner = null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Requests the removal of a component at the end of the frame.</summary>
    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform)
        {
            throw new InvalidOperationException("A transform is removed only with its scene object.");
        }

        World.Require().RequestDestroy(component);
    }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
