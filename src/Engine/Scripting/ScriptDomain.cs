/*
 * Turns names from the host into types, objects and callable method handles of loaded script code,
 * and pairs script objects with native counterparts. LoadAssembly feeds the rest: it records the
 * assembly and the callbacks it creates, then drops the name caches. Invoke resolves through
 * FindType and FindMethod and keeps the outcome, found or not. Registered adaptors serve
 * GetCounterpart as well as NativeStandIn, which FindUnregisteredCallbacks relies on, so adaptors
 * have to be registered before CheckCallbacks gives its verdict. A null context marks a disposed
 * domain, which RequireContext turns into an exception. Debug requests run off the main thread and
 * share just the assembly list, under stateLock.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace KZ.Engine.Scripting;

/// <summary>
/// The script domain that compiles script code like any other assembly, inside a collectible load
/// context: disposing the domain unloads the code once nothing refers to it any more. Type and method
/// resolutions are cached, so a call by name costs two dictionary look-ups and a generated call.
/// Main thread only, except the debugging service.
/// </summary>
public sealed class ScriptDomain : IScriptDomain
{
    /// <summary>
    /// DeclaredOnly matters because FindMethod climbs the base types itself; without it, methods
    /// inherited from native bases would count as script methods.
    /// </summary>
    private const BindingFlags DeclaredMethods =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    // Process-wide: load contexts of every run get distinct names.
    private static int domainCount;

    /// <summary>
    /// Changed under stateLock because the debugging service copies it from another thread;
    /// main-thread reads need no lock, since the writes happen on that same thread.
    /// </summary>
    private readonly List<Assembly> assemblies = [];
    private readonly HashSet<Assembly> scriptAssemblies = [];
    /// <summary>
    /// Collected at load but judged only in FindUnregisteredCallbacks, so registrations may still
    /// be made after loading.
    /// </summary>
    private readonly List<CallbackUse> callbackUses = [];
    /// <summary>
    /// A null value is a remembered miss, here as in calls, methods and constructors.
    /// </summary>
    private readonly Dictionary<string, Type?> types = new(StringComparer.Ordinal);
    private readonly Dictionary<CallKey, ScriptMethod?> calls = new(CallKeyComparer.Instance);
    private readonly Dictionary<MethodKey, ScriptMethod?> methods = [];
    /// <summary>
    /// One handle per reflected method, so a base method found through several derived script types
    /// shares a single CompiledScriptMethod.
    /// </summary>
    private readonly Dictionary<MethodInfo, ScriptMethod> compiled = [];
    private readonly Dictionary<Type, ConstructorInvoker?> constructors = [];
    private readonly Dictionary<Type, CrossDomainAdaptor> adaptors = [];
    /// <summary>
    /// Weak by key: an entry does not keep its script object alive, even when the counterpart
    /// refers back to that object. Keys are compared by reference, so script overrides of Equals
    /// play no part.
    /// </summary>
    private readonly ConditionalWeakTable<object, object> counterparts = [];
    private readonly Lock stateLock = new();
    private ScriptLoadContext? context;
    private ScriptDebugService? debugService;

    /// <summary>
    /// The process-wide number is appended to the name, so the first domain made with the default
    /// is "script#1".
    /// </summary>
    public ScriptDomain(string name = "script")
    {
        ArgumentNullException.ThrowIfNull(name);
        context = new ScriptLoadContext(this, $"{name}#{Interlocked.Increment(ref domainCount)}");
    }

    public bool IsLoaded => assemblies.Count > 0;

    public CallbackRegistry Callbacks { get; } = new();

    public int DebugServicePort => debugService?.Port ?? 0;

    /// <summary>The loaded script assemblies, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies => assemblies;

    internal MethodRedirections Redirections { get; } = new();

    public void LoadAssembly(Stream code, Stream? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        ScriptLoadContext loadContext = RequireContext();
        // The bytes are buffered because they are used twice, for loading and for the callback
        // scan, and the caller's stream may not be seekable.
        byte[] image = ReadAll(code);
        Assembly assembly;
        List<CallbackUse> uses;
        try
        {
            assembly = symbols is null
                ? loadContext.LoadFromStream(new MemoryStream(image, writable: false))
                : loadContext.LoadFromStream(new MemoryStream(image, writable: false), symbols);
            // The new assembly is not in scriptAssemblies yet, so IsScriptType alone would take
            // its own types for native ones. Scanning before the fields below change means a
            // failed scan records neither the assembly nor its callbacks.
            uses = CallbackScanner.Scan(image, assembly, t => t.Assembly == assembly || IsScriptType(t));
        }
        catch (Exception error) when (error is BadImageFormatException or FileLoadException or ArgumentException)
        {
            throw new ScriptLoadException($"The script code ({image.Length} bytes) cannot be loaded: {error.Message}", error);
        }

        lock (stateLock)
        {
            assemblies.Add(assembly);
        }

        scriptAssemblies.Add(assembly);
        callbackUses.AddRange(uses);

        // Misses cached before this load may be found in the new code.
        types.Clear();
        calls.Clear();
        // The compiled and constructors tables are kept: their keys are methods and types already
        // loaded, which a further assembly cannot change.
        methods.Clear();
    }

    public Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        RequireContext();
        if (types.TryGetValue(fullName, out Type? cached))
        {
            return cached;
        }

        Type? found = null;
        // Load order decides between equal full names: the assembly loaded first wins.
        foreach (Assembly assembly in assemblies)
        {
            found = assembly.GetType(fullName, throwOnError: false);
            if (found is not null)
            {
                break;
            }
        }

        if (assemblies.Count > 0)
        {
            types[fullName] = found;
        }

        return found;
    }

    /// <summary>
    /// An array, pointer or by-ref type reports its element's assembly, so it is ruled out
    /// explicitly; NativeStandIn then maps the element of an array instead. A constructed generic
    /// belongs to the assembly of its definition, so a List of a script class counts as native.
    /// </summary>
    public bool IsScriptType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return !type.HasElementType && !type.IsGenericParameter && scriptAssemblies.Contains(type.Assembly);
    }

    public Type TypeOf(object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        return scriptObject.GetType();
    }

    public object? CreateInstance(string typeName)
    {
        Type? type = FindType(typeName);
        if (type is null)
        {
            return null;
        }

        if (!constructors.TryGetValue(type, out ConstructorInvoker? constructor))
        {
            // Non-public constructors are included, so a script class with a private parameterless
            // constructor can still be created.
            ConstructorInfo? info = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            constructor = info is null ? null : ConstructorInvoker.Create(info);
            constructors[type] = constructor;
        }

        if (constructor is not null)
        {
            return constructor.Invoke();
        }

        // A struct that declares no parameterless constructor has none to reflect on; its zeroed,
        // boxed value equals what "new" would give.
        if (type.IsValueType)
        {
            return RuntimeHelpers.GetUninitializedObject(type);
        }

        throw new MissingMethodException($"Script type '{type.FullName}' has no constructor without parameters.");
    }

    public object CreateUninitialized(Type scriptType)
    {
        ArgumentNullException.ThrowIfNull(scriptType);
        RequireContext();
        // Interfaces and static classes count as abstract too, and a type with open type
        // parameters has no layout to allocate.
        if (!IsScriptType(scriptType) || scriptType.IsAbstract || scriptType.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{scriptType.FullName}' is not a concrete script type of this domain.", nameof(scriptType));
        }

        return RuntimeHelpers.GetUninitializedObject(scriptType);
    }

    public object? Invoke(string typeName, string methodName, object? target, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(methodName);
        RequireContext();
        if (assemblies.Count == 0)
        {
            return null;
        }

        // A bare null passed for the params array means no arguments, so the call looks for a
        // method with zero parameters. Passing one null argument takes an explicit one-element
        // array.
        int count = arguments?.Length ?? 0;
        var key = new CallKey(typeName, methodName, count);
        if (!calls.TryGetValue(key, out ScriptMethod? method))
        {
            Type? type = FindType(typeName);
            method = type is null ? null : FindMethod(type, methodName, count);
            // Misses are stored as well, so repeated calls to an optional method that does not
            // exist skip reflection until the next load clears the table.
            calls[key] = method;
        }

        return method?.Invoke(target, arguments);
    }

    public ScriptMethod? FindMethod(Type scriptType, string name, int parameterCount)
    {
        ArgumentNullException.ThrowIfNull(scriptType);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(parameterCount);
        RequireContext();
        var key = new MethodKey(scriptType, name, parameterCount);
        if (methods.TryGetValue(key, out ScriptMethod? cached))
        {
            return cached;
        }

        ScriptMethod? found = null;
        // Climbs from the most derived type, so an override or hiding method wins over the base
        // version, and stops at the first native base, whose methods are not found here.
        for (Type? type = scriptType; found is null && type is not null && IsScriptType(type); type = type.BaseType)
        {
            foreach (MethodInfo candidate in type.GetMethods(DeclaredMethods))
            {
                // Parameter types are not compared. With two overloads of equal parameter count
                // the first one reflection lists is taken, so script methods called by name need a
                // distinct count. Generic definitions are skipped because no type arguments are at
                // hand to call them with.
                if (candidate.Name == name && !candidate.IsGenericMethodDefinition && candidate.GetParameters().Length == parameterCount)
                {
                    found = Compiled(candidate);
                    break;
                }
            }
        }

        methods[key] = found;
        return found;
    }

    public void Redirect(MethodInfo nativeMethod, GenericRedirection redirection)
    {
        ArgumentNullException.ThrowIfNull(nativeMethod);
        ArgumentNullException.ThrowIfNull(redirection);
        RequireContext();
        // A later replacement for the same method overwrites the earlier one; a method that does
        // not consult the table raises NotSupportedException.
        Redirections.Set(nativeMethod, redirection);
    }

    public void CheckCallbacks()
    {
        IReadOnlyList<string> missing = FindUnregisteredCallbacks();
        if (missing.Count > 0)
        {
            throw new ScriptLoadException("The script code creates callbacks that are not registered: " + string.Join("; ", missing));
        }
    }

    public IReadOnlyList<string> FindUnregisteredCallbacks()
    {
        RequireContext();
        var missing = new List<string>();
        var reported = new HashSet<Type>();
        foreach (CallbackUse use in callbackUses)
        {
            Type shape = NativeStandIn(use.DelegateType);
            // Duplicates are judged after mapping: if script classes A and B have no adaptor,
            // Action of A and Action of B both become Action of ScriptObject and give one line,
            // naming the first use.
            if (!Callbacks.IsRegistered(shape) && reported.Add(shape))
            {
                string kind = CallbackRegistry.IsGenericShape(shape) ? "shape" : "converter to";
                missing.Add($"{kind} {CallbackNames.Format(shape)} (created in {use.Site})");
            }
        }

        return missing;
    }

    public void RegisterAdaptor(CrossDomainAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        RequireContext();
        // A single BaseType takes precedence; the list is read only when it is null.
        IReadOnlyList<Type> bases = adaptor.BaseType is { } single ? [single] : adaptor.BaseTypes;
        if (bases.Count == 0)
        {
            throw new ArgumentException($"Adaptor {adaptor.GetType().FullName} names no native base type.", nameof(adaptor));
        }

        // Every base is checked before the first is added, so a clash with an earlier adaptor
        // leaves the table as it was.
        foreach (Type nativeBase in bases)
        {
            if (adaptors.TryGetValue(nativeBase, out CrossDomainAdaptor? existing))
            {
                throw new InvalidOperationException(
                    $"An adaptor for {nativeBase.FullName} is already registered ({existing.GetType().FullName}).");
            }
        }

        foreach (Type nativeBase in bases)
        {
            adaptors.Add(nativeBase, adaptor);
        }
    }

    public CrossDomainAdaptor? FindAdaptor(Type nativeBase)
    {
        ArgumentNullException.ThrowIfNull(nativeBase);
        // Matches the exact type only; the climb through base classes and interfaces is done in
        // AdaptorOf.
        return adaptors.GetValueOrDefault(nativeBase);
    }

    public object? GetCounterpart(object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        RequireContext();
        if (counterparts.TryGetValue(scriptObject, out object? existing))
        {
            return existing;
        }

        CrossDomainAdaptor? adaptor = AdaptorOf(TypeOf(scriptObject));
        if (adaptor is null)
        {
            // This miss is not remembered, so an adaptor registered later still applies to the
            // same object.
            return null;
        }

        object created = adaptor.CreateCounterpart(this, scriptObject);
        // AddOrUpdate rather than Add, which would throw if the adaptor had already linked a
        // counterpart while creating this one.
        counterparts.AddOrUpdate(scriptObject, created);
        return created;
    }

    /// <remarks>
    /// A script component linked to a native component sees that component's scene object as its own,
    /// as calls on the native base of a script object reach its counterpart.
    /// </remarks>
    public void LinkCounterpart(object scriptObject, object counterpart)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        ArgumentNullException.ThrowIfNull(counterpart);
        RequireContext();
        counterparts.AddOrUpdate(scriptObject, counterpart);
        if (scriptObject is Component script && counterpart is Component { IsAttached: true } native)
        {
            script.Attach(native.SceneObject);
        }
    }

    public void StartDebugService(int port = IScriptDomain.DefaultDebugPort)
    {
        RequireContext();
        if (debugService is not null)
        {
            throw new InvalidOperationException($"The debugging service already listens on port {debugService.Port}.");
        }

        // If the port is taken, the constructor throws and the field stays null, so a later call
        // can try another port.
        debugService = new ScriptDebugService(port, AnswerDebugRequest);
    }

    /// <summary>Stops the debugging service, drops every registration and cached handle and unloads the code.</summary>
    public void Dispose()
    {
        ScriptLoadContext? unloading = context;
        if (unloading is null)
        {
            return;
        }

        // Cleared first, so that members calling RequireContext fail from here on and a second
        // Dispose returns at once.
        context = null;
        debugService?.Dispose();
        debugService = null;
        Redirections.Clear();
        lock (stateLock)
        {
            assemblies.Clear();
        }

        scriptAssemblies.Clear();
        callbackUses.Clear();
        types.Clear();
        calls.Clear();
        methods.Clear();
        compiled.Clear();
        constructors.Clear();
        adaptors.Clear();
        counterparts.Clear();
        // Unload only begins the process; the code goes away when no strong references remain. The
        // tables cleared above hold types, methods and invokers that would otherwise keep it
        // loaded.
        unloading.Unload();
    }

    /// <summary>
    /// The native type an interpreter would see in a callback's place: a script type becomes the counterpart
    /// of its adaptor, or the stand-in for any script object; arrays and generic arguments are mapped through.
    /// </summary>
    internal Type NativeStandIn(Type type)
    {
        if (IsScriptType(type))
        {
            return AdaptorOf(type)?.CounterpartType ?? typeof(ScriptObject);
        }

        if (type.IsArray)
        {
            Type element = NativeStandIn(type.GetElementType()!);
            // MakeArrayType with rank 1 yields a different type from an ordinary one-dimensional
            // array, so the rank is passed only for other arrays.
            return type.IsSZArray ? element.MakeArrayType() : element.MakeArrayType(type.GetArrayRank());
        }

        if (!type.IsConstructedGenericType)
        {
            return type;
        }

        Type[] arguments = type.GetGenericArguments();
        bool changed = false;
        for (int i = 0; i < arguments.Length; i++)
        {
            Type mapped = NativeStandIn(arguments[i]);
            changed |= mapped != arguments[i];
            arguments[i] = mapped;
        }

        if (!changed)
        {
            return type;
        }

        try
        {
            // For a script class A without an adaptor, Func of A[] and int comes out as Func of
            // ScriptObject[] and int.
            return type.GetGenericTypeDefinition().MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            // A constraint the stand-in cannot meet: the shape is checked as the script wrote it.
            return type;
        }
    }

    /// <summary>The adaptor of a script type's first native base class, else of its first native interface that has one.</summary>
    private CrossDomainAdaptor? AdaptorOf(Type scriptType)
    {
        Type? nativeBase = scriptType.BaseType;
        while (nativeBase is not null && IsScriptType(nativeBase))
        {
            nativeBase = nativeBase.BaseType;
        }

        // The nearest native base with an adaptor wins. Object is left out, so an adaptor
        // registered for it would not catch every script class.
        for (Type? t = nativeBase; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (adaptors.TryGetValue(t, out CrossDomainAdaptor? byBase))
            {
                return byBase;
            }
        }

        // Reached only when no base class matched. If several interfaces have adaptors, the order
        // reflection lists them in decides.
        foreach (Type implemented in scriptType.GetInterfaces())
        {
            if (!IsScriptType(implemented) && adaptors.TryGetValue(implemented, out CrossDomainAdaptor? byInterface))
            {
                return byInterface;
            }
        }

        return null;
    }

    private ScriptMethod Compiled(MethodInfo method)
    {
        if (!compiled.TryGetValue(method, out ScriptMethod? handle))
        {
            handle = new CompiledScriptMethod(method);
            compiled.Add(method, handle);
        }

        return handle;
    }

    private IReadOnlyList<string> AnswerDebugRequest(string request)
    {
        Assembly[] snapshot;
        // Only the copy is made under the lock, so slow reflection on a service thread does not
        // hold up a load or Dispose on the main thread.
        lock (stateLock)
        {
            snapshot = [.. assemblies];
        }

        var lines = new List<string>();
        if (request == "assemblies")
        {
            foreach (Assembly assembly in snapshot)
            {
                lines.Add(assembly.FullName ?? "?");
            }
        }
        else if (request == "types")
        {
            foreach (Assembly assembly in snapshot)
            {
                foreach (Type type in assembly.GetTypes())
                {
                    lines.Add(type.FullName ?? type.Name);
                }
            }
        }
        else if (request.StartsWith("methods ", StringComparison.Ordinal))
        {
            // The service trims each line, so "methods" without a name lacks the trailing space
            // and gets "unknown command". An unknown type name gives no lines at all.
            string name = request["methods ".Length..].Trim();
            foreach (Assembly assembly in snapshot)
            {
                if (assembly.GetType(name, throwOnError: false) is { } type)
                {
                    foreach (MethodInfo method in type.GetMethods(DeclaredMethods))
                    {
                        lines.Add($"{method.Name}({method.GetParameters().Length})");
                    }

                    break;
                }
            }
        }
        else
        {
            lines.Add("unknown command");
        }

        return lines;
    }

    private ScriptLoadContext RequireContext() => context ?? throw new ObjectDisposedException(nameof(ScriptDomain));

    private static byte[] ReadAll(Stream code)
    {
        using var copy = new MemoryStream();
        code.CopyTo(copy);
        // Reads from the stream's current position and leaves the stream open for the caller.
        return copy.ToArray();
    }

    private readonly record struct CallKey(string Type, string Method, int Count);

    /// <summary>
    /// Hashes a call from the names' lengths and end characters instead of every character: the names are
    /// few and mostly the same literals, so equality (which sees identical references at once) does the rest.
    /// </summary>
    private sealed class CallKeyComparer : IEqualityComparer<CallKey>
    {
        public static readonly CallKeyComparer Instance = new();

        public bool Equals(CallKey x, CallKey y) =>
            x.Count == y.Count && string.Equals(x.Method, y.Method, StringComparison.Ordinal) && string.Equals(x.Type, y.Type, StringComparison.Ordinal);

        public int GetHashCode(CallKey key) => HashCode.Combine(Sample(key.Type), Sample(key.Method), key.Count);

        /// <summary>
        /// "Run" gives (3 &lt;&lt; 16) ^ ('R' &lt;&lt; 8) ^ 'n' ^ ('u' &lt;&lt; 4) = 218430. Names
        /// such as "abcde" and "aXcYe" agree in length and in first, middle and last character, so
        /// they collide and Equals tells them apart. The empty check guards the indexing.
        /// </summary>
        private static int Sample(string text) => text.Length == 0 ? 0 : (text.Length << 16) ^ (text[0] << 8) ^ text[^1] ^ (text[text.Length / 2] << 4);
    }

    /// <summary>
    /// Keyed by the type object rather than its name, so equally named types from two assemblies
    /// keep separate entries.
    /// </summary>
    private readonly record struct MethodKey(Type Type, string Name, int Count);
}
