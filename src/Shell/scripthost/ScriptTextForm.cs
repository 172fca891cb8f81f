using KZ.Engine.Scripting;

namespace QRFramework;

/// <summary>The text form of a script object: its own text method when the script writes one, else its type's full name.</summary>
internal static class ScriptTextForm
{
    public static string Of(IScriptDomain domain, object instance, ref ForwardedMethod toText)
    {
        if (toText.Resolve(domain, instance) is { } method && method.ReturnType == typeof(string))
        {
            return (string?)method.Invoke(instance) ?? "";
        }

        return domain.TypeOf(instance).FullName ?? domain.TypeOf(instance).Name;
    }

    public static ForwardedMethod Method() => new(nameof(ToString), 0);
}
