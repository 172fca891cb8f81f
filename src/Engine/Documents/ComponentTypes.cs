using System.Reflection;

namespace KZ.Engine;

/// <summary>
/// Turns component type names in documents into types. It searches the engine and every registered assembly
/// (the shell registers itself at start-up, the script host the game-logic assembly once it is loaded, and
/// removes it again before unloading it). A name is a full type name or a simple name that only one
/// registered assembly defines.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly List<Assembly> Assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, Type>? byFullName;
    private static Dictionary<string, List<Type>>? bySimpleName;

    /// <summary>Grows with every change of the registered assemblies, so cached lookups can tell they are stale.</summary>
    public static int Version { get; private set; }

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Assemblies.Contains(assembly))
            {
                Assemblies.Add(assembly);
                Invalidate();
            }
        }
    }

    public static void Unregister(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly == typeof(Component).Assembly)
        {
            throw new ArgumentException("The engine's own components cannot be unregistered.", nameof(assembly));
        }

        lock (Gate)
        {
            if (Assemblies.Remove(assembly))
            {
                Invalidate();
            }
        }
    }

    /// <summary>The component type of that name, or null with the reason in <paramref name="problem"/>.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            BuildIndex();
            if (byFullName!.TryGetValue(name, out Type? exact))
            {
                problem = null;
                return exact;
            }

            if (bySimpleName!.TryGetValue(name, out List<Type>? matches))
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

            problem = $"unknown component type '{name}' (searched {Assemblies.Count} assemblies)";
            return null;
        }
    }

    private static void Invalidate()
    {
        byFullName = null;
        bySimpleName = null;
        Version++;
    }

    private static void BuildIndex()
    {
        if (byFullName is not null)
        {
            return;
        }

        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in Assemblies)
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

        byFullName = full;
        bySimpleName = simple;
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
}
