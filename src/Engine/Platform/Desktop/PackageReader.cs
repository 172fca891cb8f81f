using KZ.Engine.Java;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The desktop's "com.glimmerpod.Reader": "Open" with the activity prepares it, "ReadToFile" with a file name
/// and an output path copies that file from the root of the installed package folder and answers whether it
/// did. Only plain file names are read, so a name can never reach outside the package.
/// </summary>
public sealed class PackageReader : IJavaClass
{
    public const string JavaName = "com.glimmerpod.Reader";
    public const string OpenMethod = "Open";
    public const string ReadToFileMethod = "ReadToFile";

    private static readonly AtomicFileOptions CopyOptions = new() { TemporarySuffix = ".part" };

    /// <summary>Set by "Open"; the phone's reader cannot reach the package's files before it.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Puts a new reader on the Java bridge under its Java name, replacing any registered before.</summary>
    public static PackageReader Register()
    {
        var reader = new PackageReader();
        JavaBridge.RegisterClass(JavaName, reader);
        return reader;
    }

    public object? CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case OpenMethod when args.Length == 1:
                if (args[0] is null)
                {
                    throw new JavaException($"java.lang.NullPointerException: {JavaName}.{OpenMethod} without an activity");
                }

                IsOpen = true;
                return null;
            case ReadToFileMethod when args.Length == 2 && args[0] is string fileName && args[1] is string outPath:
                if (!IsOpen)
                {
                    throw new JavaException($"java.lang.IllegalStateException: {JavaName}.{OpenMethod} was not called");
                }

                return ReadToFile(fileName, outPath);
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: {JavaName}.{method} with {args.Length} arguments");
        }
    }

    public object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: {JavaName}.{field}");

    private static bool ReadToFile(string fileName, string outPath)
    {
        if (!IsPlainFileName(fileName))
        {
            EngineLog.Warning($"{JavaName}: '{fileName}' is not a plain file name of the package; nothing is read.");
            return false;
        }

        string source = Path.Combine(AppFolders.StreamingAssets, fileName);
        if (!File.Exists(source) || outPath.Length == 0)
        {
            return false;
        }

        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(outPath));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            // A failed copy never leaves half a file under the target's name.
            AtomicFile.Write(outPath, output => CopyFrom(source, output), CopyOptions);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"{JavaName}: copying '{fileName}' to '{outPath}' failed: {error.Message}");
            return false;
        }
    }

    private static void CopyFrom(string source, Stream output)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        input.CopyTo(output);
    }

    private static bool IsPlainFileName(string fileName) =>
        fileName.Length > 0 && fileName is not "." and not ".."
        && fileName.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
