namespace KZ.Tools.Tests.DevServer;

/// <summary>A folder of published versions in a temporary directory, written file by file as the builder would.</summary>
public sealed class PublishedTree : IDisposable
{
    public PublishedTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "kz-devserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Publishes a version with its content-server list and the given content and code files.</summary>
    public void Publish(int version, IReadOnlyDictionary<string, byte[]>? content = null, IReadOnlyDictionary<string, byte[]>? code = null)
    {
        string folder = Path.Combine(Root, "versions", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Write(Path.Combine(folder, "content", "manifest_"), System.Text.Encoding.UTF8.GetBytes($"ui/main,5,1,h{version}="));
        foreach ((string name, byte[] bytes) in content ?? new Dictionary<string, byte[]>())
        {
            Write(Path.Combine(folder, "content", name), bytes);
        }

        foreach ((string name, byte[] bytes) in code ?? new Dictionary<string, byte[]>())
        {
            Write(Path.Combine(folder, "code", name), bytes);
        }
    }

    /// <summary>Writes a file anywhere below the root, for trees that are not (or not yet) published.</summary>
    public string Write(string relativeOrFull, byte[] bytes)
    {
        string path = Path.Combine(Root, relativeOrFull);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying connection; the temp folder is cleaned by the system.
        }
    }
}
