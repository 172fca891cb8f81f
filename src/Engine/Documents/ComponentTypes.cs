using System.Reflection;

namespace KZ.Engine.Documents;

/// <summary>
/// Turns component type names in documents into types. It searches the engine and every registered assembly.
/// An assembly registered outside any world (the shell's own, a tool's) is code of the process and every run
/// searches it; one registered inside a world (the game logic a run's script host loaded, removed again before it
/// is unloaded) is searched by that run only. A name is a full type name or a simple name that only one searched
/// assembly defines.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();

    // Process-wide: the assemblies registered outside any world, searched by every run.
    private static readonly List<Assembly> Shared = [typeof(Component).Assembly];
    private static int sharedChanges;

    // Process-wide counter, so no two runs' sets of assemblies ever share a version.
    private static int lastVersion;

    /// <summary>
    /// Changes with every change of the assemblies the current run searches, and differs between runs, so cached
    /// lookups can tell they are stale.
    /// </summary>
    public static int Version
    {
        get
        {
            RunTypes run = Run;
            lock (Gate)
            {
                Refresh(run);
                return run.Version;
            }
        }
    }

    private static RunTypes Run => RunServices.Current.Get<RunTypes>();

    /// <summary>Adds an assembly for the current run, or outside any world for every run.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        bool inWorld = World.Current is not null;
        RunTypes run = Run;
        lock (Gate)
        {
            if (Shared.Contains(assembly) || run.Own.Contains(assembly))
            {
                return;
            }

            if (inWorld)
            {
                run.Own.Add(assembly);
                Invalidate(run);
            }
            else
            {
                Shared.Add(assembly);
                sharedChanges++;
            }
        }
    }

    /// <summary>Removes an assembly the current run registered, or outside any world one registered for every run.</summary>
    public static void Unregister(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly == typeof(Component).Assembly)
        {
            throw new ArgumentException("The engine's own components cannot be unregistered.", nameof(assembly));
        }

        bool inWorld = World.Current is not null;
        RunTypes run = Run;
        lock (Gate)
        {
            if (inWorld)
            {
                if (run.Own.Remove(assembly))
                {
                    Invalidate(run);
                }
            }
            else if (Shared.Remove(assembly))
            {
                sharedChanges++;
            }
        }
    }

    /// <summary>The component type of that name, or null with the reason in <paramref name="problem"/>.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        RunTypes run = Run;
        lock (Gate)
        {
            Refresh(run);
            BuildIndex(run);
            if (run.ByFullName!.TryGetValue(name, out Type? exact))
            {
                problem = null;
                return exact;
            }

            if (run.BySimpleName!.TryGetValue(name, out List<Type>? matches))
            {
                if (matches.Count == 1)
                {
                    problem = null;
                    return matches[0];
                }

                var names = new List<string>();
                foreach (Type t in matches)
                {
                    names.Add(t.FullName + " in " + t.Assembly.GetName().Name);
                }

                problem = $"component type '{name}' is ambiguous ({string.Join(", ", names)}); use the full name";
                return null;
            }

            problem = $"unknown component type '{name}' (searched {Shared.Count + run.Own.Count} assemblies)";
            return null;
        }
    }

    private static void Refresh(RunTypes run)
    {
        if (run.SharedChangesSeen != sharedChanges)
        {
            run.SharedChangesSeen = sharedChanges;
            Invalidate(run);
        }
    }

    private static void Invalidate(RunTypes run)
    {
        run.ByFullName = null;
        run.BySimpleName = null;
        run.Version = ++lastVersion;
    }

    private static void BuildIndex(RunTypes run)
    {
        if (run.ByFullName is not null)
        {
            return;
        }

        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in Shared)
        {
            AddTypes(assembly, full, simple);
        }

        foreach (Assembly assembly in run.Own)
        {
            AddTypes(assembly, full, simple);
        }

        run.ByFullName = full;
        run.BySimpleName = simple;
    }

    private static void AddTypes(Assembly assembly, Dictionary<string, Type> full, Dictionary<string, List<Type>> simple)
    {
        foreach (Type type in LoadableTypes(assembly))
        {
            // A private nested component is its declaring class's own business, never a document's.
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.IsNestedPrivate || !typeof(Component).IsAssignableFrom(type) || type.FullName is null)
            {
                continue;
            }

            full.TryAdd(type.FullName, type);
            if (!simple.TryGetValue(type.Name, out List<Type>? list))
            {
                simple[type.Name] = list = [];
            }

            list.Add(type);
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            // Types whose dependencies are missing are left out; the rest still resolve.
            return Array.FindAll(partial.Types, static t => t is not null)!;
        }
    }

    /// <summary>One run's own assemblies and its index over them and the shared ones; guarded by the one lock.</summary>
    private sealed class RunTypes
    {
        public List<Assembly> Own { get; } = [];

        public Dictionary<string, Type>? ByFullName { get; set; }

        public Dictionary<string, List<Type>>? BySimpleName { get; set; }

        public int SharedChangesSeen { get; set; } = -1;

        public int Version { get; set; }
    }
}
