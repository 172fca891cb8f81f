namespace KZ.Shell.Tests.Formats;

/// <summary>A fact that needs reference programs on the PATH and is skipped, naming them, when they are absent.</summary>
public sealed class ReferenceToolFactAttribute : FactAttribute
{
    public ReferenceToolFactAttribute(params string[] programs)
    {
        string[] missing = [.. programs.Where(program => !IsOnPath(program))];
        if (missing.Length > 0)
        {
            Skip = "Reference program not installed: " + string.Join(", ", missing) + " (Debian packages bsdiff, xz-utils).";
        }
    }

    public static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program)));
}
