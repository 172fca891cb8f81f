namespace KZ.Engine.Scripting;

/// <summary>
/// The descriptor of an adaptor: the native base type (or types) a script class may derive from or
/// implement, the class of its native counterpart, and the factory that makes a counterpart for a script
/// object. The counterpart implements the native base and forwards to the script object.
/// </summary>
public abstract class CrossDomainAdaptor
{
    /// <summary>The native base this adaptor stands for; absent when it stands for the list in <see cref="BaseTypes"/>.</summary>
    public abstract Type? BaseType { get; }

    /// <summary>The native bases, in order, of an adaptor that stands for more than one.</summary>
    public virtual IReadOnlyList<Type> BaseTypes => BaseType is null ? [] : [BaseType];

    public abstract Type CounterpartType { get; }

    /// <summary>Makes a new counterpart holding the domain and the script object.</summary>
    public abstract object CreateCounterpart(IScriptDomain domain, object instance);
}
