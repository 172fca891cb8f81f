using System.Reflection;
using System.Runtime.Loader;

namespace KZ.Engine.Scripting;

/// <summary>
/// The collectible load context of one script domain. References of script code to other assemblies
/// resolve to those already loaded here, else to the host's own, so script and host share the native types.
/// </summary>
internal sealed class ScriptLoadContext(ScriptDomain domain, string name) : AssemblyLoadContext(name, isCollectible: true)
{
    public ScriptDomain Domain { get; } = domain;

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (Assembly loaded in Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, loaded.GetName()))
            {
                return loaded;
            }
        }

        return null;
    }
}
