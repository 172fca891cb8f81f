using KZ.Engine.Scripting;

namespace Google.Protobuf;

/// <summary>
/// Base of the counterparts that forward through a table of script methods. The table is built on the
/// first forwarded call and belongs to this counterpart alone, so each caches its own lookups.
/// </summary>
public abstract class MyAdaptor
{
    private object _instance;
    private AdaptHelper.AdaptMethod[]? _methods;

    protected MyAdaptor(IScriptDomain appDomain, object instance)
    {
        ArgumentNullException.ThrowIfNull(appDomain);
        ArgumentNullException.ThrowIfNull(instance);
        AppDomain = appDomain;
        _instance = instance;
    }

    public IScriptDomain AppDomain { get; }

    public object ILInstance
    {
        get => _instance;
        set => _instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The forwarding table of this counterpart, in the order its forwarders index it.</summary>
    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    /// <summary>Runs the script method of table entry <paramref name="index"/> on the script object and gives its result.</summary>
    public object? Invoke(int index, params object?[]? arguments)
    {
        _methods ??= GetAdaptMethods();
        ScriptMethod method = AdaptHelper.GetMethod(AppDomain, AppDomain.TypeOf(_instance), _methods[index]);
        return method.Invoke(_instance, arguments);
    }
}
