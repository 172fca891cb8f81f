namespace KZ.Tools.Tests.ContentBuilder;

/// <summary>A fact that needs the xz program and is skipped, saying so, when it is not installed.</summary>
public sealed class XzFactAttribute : FactAttribute
{
    public XzFactAttribute()
    {
        bool installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "xz")));
        if (!installed)
        {
            Skip = "xz is not installed (Debian package xz-utils).";
        }
    }
}
