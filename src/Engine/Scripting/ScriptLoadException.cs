namespace KZ.Engine.Scripting;

/// <summary>Script code that cannot be loaded or that needs registrations the domain does not have.</summary>
public sealed class ScriptLoadException : Exception
{
    public ScriptLoadException(string message)
        : base(message)
    {
    }

    public ScriptLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
