namespace KZ.Engine.Scripting;

/// <summary>
/// A resolved script method. Calls check the argument count and that every present argument fits its
/// parameter ("Parameter type mismatch" otherwise); an absent argument stands for the parameter's zero value.
/// The zero- and one-argument forms need no argument list.
/// </summary>
public abstract class ScriptMethod
{
    private readonly Type[] checkTypes;
    private Delegate? typedResult;

    protected ScriptMethod(string name, Type declaringType, Type[] parameterTypes, Type returnType, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(declaringType);
        ArgumentNullException.ThrowIfNull(parameterTypes);
        ArgumentNullException.ThrowIfNull(returnType);
        Name = name;
        DeclaringType = declaringType;
        ReturnType = returnType;
        IsStatic = isStatic;
        checkTypes = new Type[parameterTypes.Length];
        for (int i = 0; i < parameterTypes.Length; i++)
        {
            Type p = parameterTypes[i];
            checkTypes[i] = p.IsByRef ? p.GetElementType()! : p;
        }
    }

    public string Name { get; }

    public Type DeclaringType { get; }

    public Type ReturnType { get; }

    public bool IsStatic { get; }

    public int ParameterCount => checkTypes.Length;

    /// <summary>The parameter types, by-reference parameters given as their element type.</summary>
    public IReadOnlyList<Type> ParameterTypes => checkTypes;

    /// <summary>Calls the method with an argument list of exactly <see cref="ParameterCount"/> entries (absent for none).</summary>
    public object? Invoke(object? target, object?[]? arguments)
    {
        int count = arguments?.Length ?? 0;
        RequireCount(count);
        switch (count)
        {
            case 0:
                return InvokeCore(target);
            case 1:
                Check(0, arguments![0]);
                return InvokeCore(target, arguments[0]);
            default:
                for (int i = 0; i < count; i++)
                {
                    Check(i, arguments![i]);
                }

                return InvokeCore(target, arguments!);
        }
    }

    public object? Invoke(object? target)
    {
        RequireCount(0);
        return InvokeCore(target);
    }

    public object? Invoke(object? target, object? argument)
    {
        RequireCount(1);
        Check(0, argument);
        return InvokeCore(target, argument);
    }

    /// <summary>Calls a method without parameters and gives its result as <typeparamref name="TResult"/>, unboxed when it is that type.</summary>
    public TResult Invoke<TResult>(object? target)
    {
        RequireCount(0);
        if (typedResult is not Func<object?, TResult> typed)
        {
            typed = CreateTypedInvoker<TResult>();
            typedResult = typed;
        }

        return typed(target);
    }

    public override string ToString() => $"{DeclaringType.FullName}.{Name}({ParameterCount})";

    protected abstract object? InvokeCore(object? target);

    protected abstract object? InvokeCore(object? target, object? argument);

    protected abstract object? InvokeCore(object? target, object?[] arguments);

    /// <summary>Makes a caller of the parameterless method that gives its result without boxing where the types agree.</summary>
    protected virtual Func<object?, TResult> CreateTypedInvoker<TResult>() => target => (TResult)InvokeCore(target)!;

    private void RequireCount(int count)
    {
        if (count != checkTypes.Length)
        {
            throw new ArgumentException($"{this} takes {checkTypes.Length} arguments, not {count}.");
        }
    }

    private void Check(int index, object? argument)
    {
        if (argument is not null && argument.GetType() != checkTypes[index] && !checkTypes[index].IsInstanceOfType(argument))
        {
            throw new ArgumentException("Parameter type mismatch");
        }
    }
}
