using System.Runtime.Loader;

namespace KZ.Engine.Scripting;

/// <summary>
/// Where a consulting engine method finds its replacement: only a type argument defined by script code
/// loaded in a domain is redirected, so native types keep their native behaviour at the cost of one
/// static read.
/// </summary>
internal static class ScriptRedirection
{
    public static GenericRedirection? Find<T>(RedirectedMethod method) => Owner<T>.Domain?.Redirections[method];

    /// <summary>The domain whose code defines T, worked out once per type.</summary>
    private static class Owner<T>
    {
        public static readonly ScriptDomain? Domain = (AssemblyLoadContext.GetLoadContext(typeof(T).Assembly) as ScriptLoadContext)?.Domain;
    }
}
