namespace KZ.Engine.BehaviourTrees;

/// <summary>A named value of a tree that all its tasks share (see <see cref="SharedVariable{T}"/>).</summary>
public abstract class SharedVariable
{
    protected SharedVariable(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public abstract Type ValueType { get; }

    /// <summary>The value as an object, for documents and debugging; tasks read <see cref="SharedVariable{T}.Value"/>.</summary>
    public abstract object? BoxedValue { get; set; }
}
