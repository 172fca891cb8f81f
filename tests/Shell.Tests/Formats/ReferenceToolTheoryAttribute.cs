namespace KZ.Shell.Tests.Formats;

/// <summary>A theory that needs reference programs on the PATH and is skipped, naming them, when they are absent.</summary>
public sealed class ReferenceToolTheoryAttribute : TheoryAttribute
{
    public ReferenceToolTheoryAttribute(params string[] programs)
    {
        string[] missing = [.. programs.Where(program => !ReferenceToolFactAttribute.IsOnPath(program))];
        if (missing.Length > 0)
        {
            Skip = "Reference program not installed: " + string.Join(", ", missing) + " (Debian package bsdiff).";
        }
    }
}
