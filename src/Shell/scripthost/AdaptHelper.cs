using KZ.Engine.Scripting;

namespace Google.Protobuf;

/// <summary>Lookup of the script methods behind a table-driven counterpart.</summary>
public static class AdaptHelper
{
    /// <summary>
    /// The entry's method, looked up in the script type (script bases included) the first time it is found
    /// and kept in the entry from then on.
    /// </summary>
    /// <exception cref="MissingMethodException">The script type has no such method.</exception>
    public static ScriptMethod GetMethod(IScriptDomain domain, Type type, AdaptMethod entry)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Method is not null)
        {
            return entry.Method;
        }

        entry.Method = domain.FindMethod(type, entry.Name, entry.ParamCount);
        return entry.Method ?? throw new MissingMethodException(
            $"can't find the method: {type.FullName}.{entry.Name}:{FirstNativeBase(domain, type)}, paramCount={entry.ParamCount}");
    }

    /// <summary>The full name of the script type's first native base class, else of its first native interface, else empty.</summary>
    private static string FirstNativeBase(IScriptDomain domain, Type type)
    {
        for (Type? t = type.BaseType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!domain.IsScriptType(t))
            {
                return t.FullName ?? t.Name;
            }
        }

        foreach (Type implemented in type.GetInterfaces())
        {
            if (!domain.IsScriptType(implemented))
            {
                return implemented.FullName ?? implemented.Name;
            }
        }

        return "";
    }

    /// <summary>One row of a forwarding table: the script method's name, its parameter count and, once found, the method.</summary>
    public sealed class AdaptMethod(string name, int paramCount)
    {
        public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

        public int ParamCount { get; } = paramCount;

        public ScriptMethod? Method { get; set; }
    }
}
