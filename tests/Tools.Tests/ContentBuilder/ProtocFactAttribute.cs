namespace KZ.Tools.Tests.ContentBuilder;

/// <summary>A fact that needs the protobuf compiler and is skipped, saying so, when it is not installed.</summary>
public sealed class ProtocFactAttribute : FactAttribute
{
    public ProtocFactAttribute()
    {
        bool installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "protoc")));
        if (!installed)
        {
            Skip = "protoc is not installed (Debian package protobuf-compiler).";
        }
    }
}
