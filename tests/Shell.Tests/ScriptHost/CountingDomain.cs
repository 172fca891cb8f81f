/*
 * Wraps another script domain and passes calls through unchanged, noting the name in each
 * FindMethod call on the way. A test hands this wrapper to the code it watches and reads Lookups
 * afterwards: a name that appears once although it was used repeatedly was cached.
 */
using System.Reflection;
using KZ.Engine.Scripting;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>A script domain that counts the method lookups made through it, to show what a counterpart caches.</summary>
public sealed class CountingDomain(IScriptDomain inner) : IScriptDomain
{
    /// <summary>
    /// Names in call order, with repeats kept, since the repeats are what reveals a missing cache.
    /// </summary>
    public List<string> Lookups { get; } = [];

    public bool IsLoaded => inner.IsLoaded;

    public CallbackRegistry Callbacks => inner.Callbacks;

    public int DebugServicePort => inner.DebugServicePort;

    public ScriptMethod? FindMethod(Type scriptType, string name, int parameterCount)
    {
        // Recorded before forwarding, so a lookup that finds nothing counts as well.
        Lookups.Add(name);
        return inner.FindMethod(scriptType, name, parameterCount);
    }

    public void LoadAssembly(Stream code, Stream? symbols = null) => inner.LoadAssembly(code, symbols);

    public Type? FindType(string fullName) => inner.FindType(fullName);

    public bool IsScriptType(Type type) => inner.IsScriptType(type);

    public Type TypeOf(object scriptObject) => inner.TypeOf(scriptObject);

    public object? CreateInstance(string typeName) => inner.CreateInstance(typeName);

    public object CreateUninitialized(Type scriptType) => inner.CreateUninitialized(scriptType);

    /// <summary>
    /// Lookups the inner domain makes for itself while invoking do not pass through this wrapper
    /// and stay out of the list.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? target, params object?[]? arguments) =>
        inner.Invoke(typeName, methodName, target, arguments);

    public void Redirect(MethodInfo nativeMethod, GenericRedirection redirection) => inner.Redirect(nativeMethod, redirection);

    public void CheckCallbacks() => inner.CheckCallbacks();

    public IReadOnlyList<string> FindUnregisteredCallbacks() => inner.FindUnregisteredCallbacks();

    public void RegisterAdaptor(CrossDomainAdaptor adaptor) => inner.RegisterAdaptor(adaptor);

    public CrossDomainAdaptor? FindAdaptor(Type nativeBase) => inner.FindAdaptor(nativeBase);

    public object? GetCounterpart(object scriptObject) => inner.GetCounterpart(scriptObject);

    public void LinkCounterpart(object scriptObject, object counterpart) => inner.LinkCounterpart(scriptObject, counterpart);

    /// <summary>
    /// Default arguments follow the type the caller sees, so the interface's constant is repeated
    /// here.
    /// </summary>
    public void StartDebugService(int port = IScriptDomain.DefaultDebugPort) => inner.StartDebugService(port);

    /// <summary>
    /// The inner domain is not disposed with the wrapper; whoever created it remains responsible
    /// for it.
    /// </summary>
    public void Dispose()
    {
    }
}
