namespace KZ.Engine.BehaviourTrees;

/// <summary>A shared value of type <typeparamref name="T"/>: reading and writing it does not box.</summary>
public sealed class SharedVariable<T>(string name, T value = default!) : SharedVariable(name)
{
    public T Value { get; set; } = value;

    public override Type ValueType => typeof(T);

    public override object? BoxedValue
    {
        get => Value;
        set => Value = (T)value!;
    }
}
