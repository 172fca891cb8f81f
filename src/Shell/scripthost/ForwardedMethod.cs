using KZ.Engine.Scripting;

namespace QRFramework;

/// <summary>
/// One script method a counterpart forwards to by name: looked up in the script object's type on the
/// first forwarded call (under the alternative name when the first is missing) and kept, found or not.
/// </summary>
internal struct ForwardedMethod(string name, int parameterCount, string? alternativeName = null)
{
    private ScriptMethod? method;
    private bool lookedUp;

    public ScriptMethod? Resolve(IScriptDomain domain, object instance)
    {
        if (!lookedUp)
        {
            Type type = domain.TypeOf(instance);
            method = domain.FindMethod(type, name, parameterCount);
            if (method is null && alternativeName is not null)
            {
                method = domain.FindMethod(type, alternativeName, parameterCount);
            }

            lookedUp = true;
        }

        return method;
    }
}
