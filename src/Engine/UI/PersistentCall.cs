using System.Reflection;

namespace KZ.Engine.UI;

/// <summary>
/// A listener written into a document: a public method of a component, called with no argument, with a fixed
/// argument, or with the event's own argument. The delegate is bound once, so calling it allocates nothing.
/// </summary>
internal abstract class PersistentCall
{
    protected PersistentCall(Component target, MethodInfo method, object? argument)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    public object? Argument { get; }

    /// <summary>Binds a method of <paramref name="target"/>; <paramref name="dynamicArgument"/> is the event's own argument type, if any.</summary>
    public static PersistentCall Create(Component target, MethodInfo method, object? argument, Type? dynamicArgument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (!method.DeclaringType!.IsInstanceOfType(target))
        {
            throw new ArgumentException($"{method.Name} is not a method of {target.GetType().Name}.", nameof(method));
        }

        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            return new NoArgument(target, method);
        }

        if (parameters.Length != 1)
        {
            throw new ArgumentException($"{method.Name} takes {parameters.Length} parameters; an event call takes none or one.", nameof(method));
        }

        Type parameter = parameters[0].ParameterType;
        if (argument is null && dynamicArgument is not null && parameter == dynamicArgument)
        {
            Type call = typeof(EventArgument<>).MakeGenericType(parameter);
            return (PersistentCall)Activator.CreateInstance(call, target, method)!;
        }

        if (argument is null && parameter.IsValueType)
        {
            throw new ArgumentException($"{method.Name} takes a {parameter.Name}; the call needs an argument.", nameof(argument));
        }

        if (argument is not null && !parameter.IsInstanceOfType(argument))
        {
            throw new ArgumentException($"{method.Name} takes a {parameter.Name}, not a {argument.GetType().Name}.", nameof(argument));
        }

        Type bound = typeof(FixedArgument<>).MakeGenericType(parameter);
        return (PersistentCall)Activator.CreateInstance(bound, target, method, argument)!;
    }

    /// <summary>Calls with no event argument (a fixed-argument call uses its own; an event-argument call gets the default).</summary>
    public abstract void Invoke();

    /// <summary>Calls with the event's argument, which only event-argument calls use.</summary>
    public virtual void Invoke<T>(T value) => Invoke();

    public PersistentCall Rebind(Component target, Type? dynamicArgument) => Create(target, Method, Argument, dynamicArgument);

    private sealed class NoArgument(Component target, MethodInfo method) : PersistentCall(target, method, null)
    {
        private readonly Action call = method.CreateDelegate<Action>(target);

        public override void Invoke() => call();
    }

    private sealed class FixedArgument<TArg>(Component target, MethodInfo method, object? argument) : PersistentCall(target, method, argument)
    {
        private readonly Action<TArg> call = method.CreateDelegate<Action<TArg>>(target);
        private readonly TArg value = (TArg)argument!;

        public override void Invoke() => call(value);
    }

    private sealed class EventArgument<TArg>(Component target, MethodInfo method) : PersistentCall(target, method, null)
    {
        private readonly Action<TArg> call = method.CreateDelegate<Action<TArg>>(target);

        public override void Invoke() => call(default!);

        public override void Invoke<T>(T value)
        {
            if (value is TArg typed)
            {
                call(typed);
            }
            else
            {
                call(default!);
            }
        }
    }
}
