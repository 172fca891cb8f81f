using System.Reflection;

namespace KZ.Engine.Scripting;

/// <summary>
/// A domain that hosts separately delivered script code: loading, object creation, calls by name, the
/// redirections of engine methods, the callback shapes and adaptors that let script and native code meet,
/// and an optional debugging service. Everything runs on the main thread unless stated otherwise.
/// </summary>
/// <remarks>
/// Script types are represented by <see cref="Type"/> objects and script objects by plain objects, so a
/// backend that interprets the code instead of compiling it can supply its own type objects.
/// </remarks>
public interface IScriptDomain : IDisposable
{
    /// <summary>The loopback port of the debugging service when a caller switches it on.</summary>
    const int DefaultDebugPort = 56000;

    /// <summary>True once an assembly has been loaded.</summary>
    bool IsLoaded { get; }

    /// <summary>The registry of callback shapes and converters that script code may hand to native code.</summary>
    CallbackRegistry Callbacks { get; }

    /// <summary>The port the debugging service listens on, or 0 while it is off.</summary>
    int DebugServicePort { get; }

    /// <summary>Loads an assembly from its code and, optionally, its symbols (portable format).</summary>
    /// <exception cref="ScriptLoadException">The code is not a loadable assembly.</exception>
    void LoadAssembly(Stream code, Stream? symbols = null);

    /// <summary>The script type of that full name ("Namespace.Outer+Inner"), or absent.</summary>
    Type? FindType(string fullName);

    /// <summary>Whether the type is defined by the script code of this domain.</summary>
    bool IsScriptType(Type type);

    /// <summary>The script type of a script object.</summary>
    Type TypeOf(object scriptObject);

    /// <summary>Creates an object of a script type with no constructor arguments; absent when there is no such type.</summary>
    object? CreateInstance(string typeName);

    /// <summary>Creates an object of a script type with every field at its zero value, without running a constructor.</summary>
    object CreateUninitialized(Type scriptType);

    /// <summary>
    /// Calls a method by type name and method name. A missing type or method (with as many parameters as
    /// arguments are given; no list counts as zero) does nothing and gives no result; an argument that is
    /// present and does not fit its parameter fails with "Parameter type mismatch".
    /// </summary>
    object? Invoke(string typeName, string methodName, object? target, params object?[]? arguments);

    /// <summary>The method of that name and parameter count declared by the script type or a script base of it, or absent.</summary>
    ScriptMethod? FindMethod(Type scriptType, string name, int parameterCount);

    /// <summary>Makes an engine method that consults the redirection table hand calls over script types to a replacement.</summary>
    void Redirect(MethodInfo nativeMethod, GenericRedirection redirection);

    /// <summary>
    /// Fails with every callback the script code creates whose shape or converter is not registered. The host
    /// calls it once its registrations are made and before any script code runs, so a missing registration
    /// fails the load instead of the first call that needs it.
    /// </summary>
    /// <exception cref="ScriptLoadException">At least one callback is not registered; each is named.</exception>
    void CheckCallbacks();

    /// <summary>The callbacks the script code creates whose shape or converter is not registered, by name.</summary>
    IReadOnlyList<string> FindUnregisteredCallbacks();

    /// <summary>Registers the descriptor of an adaptor for the native base types it stands for.</summary>
    void RegisterAdaptor(CrossDomainAdaptor adaptor);

    /// <summary>The adaptor registered for a native base type, or absent.</summary>
    CrossDomainAdaptor? FindAdaptor(Type nativeBase);

    /// <summary>The native counterpart of a script object, created through its adaptor on first request; absent when none applies.</summary>
    object? GetCounterpart(object scriptObject);

    /// <summary>Makes <paramref name="counterpart"/> the native counterpart of a script object.</summary>
    void LinkCounterpart(object scriptObject, object counterpart);

    /// <summary>Starts the debugging service on a loopback port (0 picks a free one). It stays off unless started.</summary>
    void StartDebugService(int port = DefaultDebugPort);
}
