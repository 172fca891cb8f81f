namespace KZ.Engine.Scripting;

/// <summary>
/// The callback shapes script code may create and hand to native code: no-result shapes (the generic
/// actions), result shapes (the generic functions, result last) and converters to named callback types.
/// A converter is a stateless function from a generic callback to the named type; it is kept for the
/// domain's life. The argument-less action needs no registration. Registering a shape twice has no effect.
/// </summary>
public sealed class CallbackRegistry
{
    private readonly HashSet<Type> shapes = [];
    private readonly Dictionary<Type, Func<Delegate, Delegate>> converters = [];

    public int ShapeCount => shapes.Count;

    public int ConverterCount => converters.Count;

    public void RegisterNoResultShape<T1>() => shapes.Add(typeof(Action<T1>));

    public void RegisterNoResultShape<T1, T2>() => shapes.Add(typeof(Action<T1, T2>));

    public void RegisterNoResultShape<T1, T2, T3>() => shapes.Add(typeof(Action<T1, T2, T3>));

    public void RegisterNoResultShape<T1, T2, T3, T4>() => shapes.Add(typeof(Action<T1, T2, T3, T4>));

    public void RegisterResultShape<TResult>() => shapes.Add(typeof(Func<TResult>));

    public void RegisterResultShape<T1, TResult>() => shapes.Add(typeof(Func<T1, TResult>));

    public void RegisterResultShape<T1, T2, TResult>() => shapes.Add(typeof(Func<T1, T2, TResult>));

    public void RegisterResultShape<T1, T2, T3, TResult>() => shapes.Add(typeof(Func<T1, T2, T3, TResult>));

    /// <summary>Registers a converter that turns a generic callback of the matching shape into <typeparamref name="TDelegate"/>.</summary>
    public void RegisterConverter<TDelegate>(Func<Delegate, TDelegate> convert)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        if (IsGenericShape(typeof(TDelegate)))
        {
            throw new ArgumentException($"{CallbackNames.Format(typeof(TDelegate))} is a generic shape; register it as a shape, not a converter.", nameof(TDelegate));
        }

        converters.TryAdd(typeof(TDelegate), convert);
    }

    /// <summary>Whether script code may create a callback of this type (script types already mapped to their native stand-ins).</summary>
    public bool IsRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (delegateType == typeof(Action))
        {
            return true;
        }

        return IsGenericShape(delegateType) ? shapes.Contains(delegateType) : converters.ContainsKey(delegateType);
    }

    /// <summary>Turns a generic callback into the named callback type through its converter.</summary>
    /// <exception cref="InvalidOperationException">No converter is registered for <typeparamref name="TDelegate"/>.</exception>
    public TDelegate Convert<TDelegate>(Delegate callback)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!converters.TryGetValue(typeof(TDelegate), out Func<Delegate, Delegate>? convert))
        {
            throw new InvalidOperationException($"No callback converter is registered for {CallbackNames.Format(typeof(TDelegate))}.");
        }

        return (TDelegate)convert(callback);
    }

    /// <summary>The generic actions and functions of the base library, which are keyed by shape.</summary>
    internal static bool IsGenericShape(Type delegateType)
    {
        if (!delegateType.IsConstructedGenericType || delegateType.Assembly != typeof(Action).Assembly)
        {
            return false;
        }

        string name = delegateType.GetGenericTypeDefinition().FullName!;
        return name.StartsWith("System.Action`", StringComparison.Ordinal) || name.StartsWith("System.Func`", StringComparison.Ordinal);
    }
}
