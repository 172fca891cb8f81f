using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using KZ.CommandLine;
using KZ.Tools.ContentBuilder;
using KZ.Tools.ContentBuilder.Signing;
using QRFramework;
using QuorinHot;

namespace KZ.Tools.DevServer.Sample;

/// <summary>
/// The sample's first-run build with the content builder: the installed package and published version 1.0.0
/// from the content folder, then version 1.0.1 from the same folder with its "update-101" overlay laid over
/// it, with patches from 1.0.0. Output: "package/", "versions/100", "versions/101" and the bundle key in
/// "keys/". A build already complete from the same sources is left alone, so later starts serve what the first
/// one made; one from other sources is made anew.
/// </summary>
public static class SampleBuild
{
    public const string PackageVersion = "1.0.0";
    public const string UpdateVersion = "1.0.1";
    public const string UpdateOverlay = "update-101";
    public const string SampleFolderName = "sample";


    /// <summary>The sample content copied beside the program by the build.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, SampleFolderName, "content");

    /// <summary>The sample game code copied beside the program by the build.</summary>
    public static string DefaultCodeFolder => Path.Combine(AppContext.BaseDirectory, SampleFolderName, "code");

    public static string PackageFolder(string output) => Path.Combine(output, ContentBuild.PackageFolderName);

    public static string VersionsFolder(string output) => Path.Combine(output, ContentBuild.VersionsFolderName);

    /// <summary>Whether the output holds a complete build of exactly these sources.</summary>
    public static bool IsBuilt(SampleBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string output = Path.GetFullPath(options.OutputFolder);
        return IsComplete(output, options.WithUpdate) && ReadStamp(output) == Stamp(options);
    }

    /// <summary>
    /// Builds what is missing; one process at a time per output folder. A build made from other sources (the
    /// content or code changed since) is replaced whole; the keys stay.
    /// </summary>
    /// <returns>Whether anything was built.</returns>
    /// <exception cref="UsageException">The content or code folder is missing.</exception>
    /// <exception cref="DataFileException">A file of the content is malformed.</exception>
    public static bool EnsureBuilt(SampleBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string output = Path.GetFullPath(options.OutputFolder);
        string stamp = Stamp(options);
        if (IsComplete(output, options.WithUpdate) && ReadStamp(output) == stamp)
        {
            return false;
        }

        Directory.CreateDirectory(output);
        using FileStream gate = Lock(Path.Combine(output, ".build-lock"));

        // Another process may have built it while this one waited for the lock.
        string? built = ReadStamp(output);
        if (built == stamp && IsComplete(output, options.WithUpdate))
        {
            return false;
        }

        if (built != stamp)
        {
            DeleteBuild(output);
        }

        var progress = new Progress(new LogWriter(options.Log), interactive: false);
        string key = Path.Combine(output, "keys", "bundle.key");
        string work = Path.Combine(output, ".work");
        Recreate(work);
        try
        {
            (byte[] signature, string publicKey) = SignCode(options.CodeFolder, Path.Combine(output, "keys", "code.key"), progress);
            string baseContent = Path.Combine(work, PackageVersion);
            CopyContent(options.ContentFolder, baseContent, options.VmsUrl);
            if (!Published(output, PackageVersion) || !File.Exists(Path.Combine(PackageFolder(output), "ChannelCfg.byte")))
            {
                string packageFiles = Path.Combine(baseContent, ContentSource.PackageSourceName);
                File.WriteAllText(Path.Combine(packageFiles, CodeSignature.PublicKeyFileName), publicKey);
                File.WriteAllBytes(Path.Combine(packageFiles, SignatureFileName), signature);
                ContentBuild.Build(new BuildOptions(baseContent, output, PackageVersion, key, options.CodeFolder, 6), progress);
                WriteSignature(output, PackageVersion, signature);
            }

            if (options.WithUpdate && !Published(output, UpdateVersion))
            {
                string updateContent = Path.Combine(work, UpdateVersion);
                CopyContent(options.ContentFolder, updateContent, options.VmsUrl);
                CopyTree(Path.Combine(options.ContentFolder, UpdateOverlay), updateContent);
                ContentBuild.Publish(new BuildOptions(updateContent, output, UpdateVersion, key, options.CodeFolder, 6), progress);
                WriteSignature(output, UpdateVersion, signature);
            }

            File.WriteAllText(Path.Combine(output, StampFileName), stamp);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        return true;
    }

    private const string StampFileName = "sources.sha256";

    private static bool IsComplete(string output, bool withUpdate) =>
        File.Exists(Path.Combine(PackageFolder(output), "ChannelCfg.byte"))
        && Published(output, PackageVersion)
        && (!withUpdate || Published(output, UpdateVersion));

    private static string? ReadStamp(string output)
    {
        string file = Path.Combine(output, StampFileName);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>A digest of everything the build reads: each file's path and bytes in both folders, and the options.</summary>
    private static string Stamp(SampleBuildOptions options)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{options.VmsUrl}|{options.WithUpdate}\n"));
        foreach (string folder in new[] { options.ContentFolder, options.CodeFolder })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    // What one build wrote, so that a build from other sources starts clean; the keys are kept.
    private static void DeleteBuild(string output)
    {
        foreach (string folder in new[] { PackageFolder(output), VersionsFolder(output) })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        File.Delete(Path.Combine(output, StampFileName));
    }

    private static string SignatureFileName => PathHelper.CodeFileName + CodeSignature.SignatureSuffix;

    /// <summary>
    /// Signs the game code with the sample's own signing key, made on first use beside the bundle key and
    /// readable by its owner only; the package gets the public half.
    /// </summary>
    private static (byte[] Signature, string PublicKey) SignCode(string codeFolder, string keyFile, Progress progress)
    {
        string code = Path.Combine(codeFolder, PathHelper.CodeFileName);
        if (!File.Exists(code))
        {
            throw new UsageException($"No game code to publish: {code}");
        }

        string privateKey = CodeSigner.LoadOrCreate(keyFile, progress);
        return (CodeSignature.Sign(File.ReadAllBytes(code), privateKey), CodeSigner.PublicKeyOf(privateKey));
    }

    // The content builder publishes the code and its symbols; the signature joins them in the version's code tree.
    private static void WriteSignature(string output, string version, byte[] signature) =>
        File.WriteAllBytes(Path.Combine(VersionsFolder(output), ContentBuild.VersionNumber(version), ContentBuild.CodeFolderName, SignatureFileName), signature);

    private static bool Published(string output, string version) =>
        File.Exists(Path.Combine(VersionsFolder(output), ContentBuild.VersionNumber(version), ContentBuild.ContentFolderName, "manifest_"));

    /// <summary>The content folder without its overlays, with the package's version server replaced when asked.</summary>
    private static void CopyContent(string content, string target, string? vmsUrl)
    {
        if (!Directory.Exists(content))
        {
            throw new UsageException($"No sample content folder: {content}");
        }

        CopyTree(content, target, skipTopFolder: UpdateOverlay);
        if (vmsUrl is not null)
        {
            string channel = Path.Combine(target, ContentSource.PackageSourceName, "ChannelCfg.byte");
            JsonObject config = JsonNode.Parse(File.ReadAllText(channel))?.AsObject()
                ?? throw new DataFileException(channel, "not a JSON object.");
            config["VmsUrl"] = vmsUrl;
            File.WriteAllText(channel, config.ToJsonString());
        }
    }

    private static void CopyTree(string source, string target, string? skipTopFolder = null)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (skipTopFolder is not null && relative.StartsWith(skipTopFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            string to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    // Two launchers started at once on a fresh machine must not build into each other's folders.
    private static FileStream Lock(string path)
    {
        DateTime giveUp = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(200);
            }
        }
    }

    private sealed class LogWriter(Action<string>? log) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => log?.Invoke(value ?? "");

        public override void Write(char value)
        {
        }
    }
}
