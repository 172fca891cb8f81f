/*
 * Reads and checks the content folder, then hands out bundle containers on demand. Read is the
 * only way to get an instance: it parses the channel configuration and the bundle list, checks
 * each entry through ReadBundle, and confirms that names are unique and dependencies are listed.
 * Bundle files and assets are not opened then; ReadContainer loads them later, one bundle per
 * call. After construction nothing here changes the object's state, and ContentBuild calls
 * ReadContainer from several workers at once. Errors in the content become DataFileExceptions
 * naming the file to correct.
 */
using System.Buffers;
using System.Text.Json;
using KZ.CommandLine;
using KZ.Engine.Content;
using QuorinHot;

namespace KZ.Tools.ContentBuilder;

/// <summary>
/// The content folder: "package/" (files of the installed package, its channel configuration
/// "ChannelCfg.byte" among them), "bundles.json", which lists every bundle with its priority, dependencies
/// and assets (paths under "Assets/HotRes/"), and the asset files at those paths.
/// </summary>
public sealed class ContentSource
{
    public const string PackageSourceName = "package";
    public const string BundlesName = "bundles.json";

    /// <summary>
    /// '=' closes entries in the server's list, a line break or ',' could be mistaken for manifest
    /// structure, and '\' and ':' have a special meaning in Windows paths.
    /// </summary>
    private static readonly SearchValues<char> BadNameChars = SearchValues.Create("=,\\:\r\n\0");

    private ContentSource(string folder, JsonElement channel, List<string> packageFiles, List<BundleSource> bundles)
    {
        Folder = folder;
        Channel = channel;
        PackageFiles = packageFiles;
        Bundles = bundles;
    }

    /// <summary>
    /// The full path, which ReadListed uses as the prefix that listed files must lie under.
    /// </summary>
    public string Folder { get; }

    /// <summary>
    /// The parsed channel configuration, always a JSON object. WritePackage writes a copy of it
    /// with the key added.
    /// </summary>
    public JsonElement Channel { get; }

    /// <summary>The other files of "package/", as "/"-separated paths inside it, in ordinal order.</summary>
    public IReadOnlyList<string> PackageFiles { get; }

    public string PackageFile(string relative) => Path.Combine(Folder, PackageSourceName, relative);

    /// <summary>The bundles in the order of their names, so every output is written in one order.</summary>
    public IReadOnlyList<BundleSource> Bundles { get; }

    /// <exception cref="UsageException">The folder does not exist.</exception>
    /// <exception cref="DataFileException">One of its files is missing or malformed.</exception>
    public static ContentSource Read(string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new UsageException($"No content folder: {folder}");
        }

        string package = Path.Combine(root, PackageSourceName);
        // Read before the package folder is enumerated, so a missing package folder is reported as
        // this file missing.
        string channelFile = Path.Combine(package, EncryptionKey.SettingsFile);
        JsonElement channel = ReadJson(channelFile);
        if (channel.ValueKind != JsonValueKind.Object)
        {
            throw new DataFileException(channelFile, "the channel configuration is one JSON object.");
        }

        // The file system's enumeration order isn't fixed. Separators become '/' before the sort,
        // so the order is also the same on each platform.
        List<string> packageFiles = [.. Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(package, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(file => file != EncryptionKey.SettingsFile)
            .Order(StringComparer.Ordinal)];

        string listFile = Path.Combine(root, BundlesName);
        JsonElement list = ReadJson(listFile);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (list.ValueKind != JsonValueKind.Object || !list.TryGetProperty("bundles", out JsonElement bundles) || bundles.ValueKind != JsonValueKind.Array)
        {
            throw new DataFileException(listFile, "expected an object with a \"bundles\" array.");
        }

        var sources = new List<BundleSource>();
        // Case is ignored because names become file paths: "UI/Main" and "ui/main" would be one
        // file on a case-insensitive disk.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (JsonElement entry in bundles.EnumerateArray())
        {
            BundleSource source = ReadBundle(entry, listFile);
            if (!names.Add(source.Bundle))
            {
                throw new DataFileException(listFile, $"bundle \"{source.Bundle}\" is listed twice.");
            }

            sources.Add(source);
        }

        // A second pass, since a bundle may depend on one that stands later in the list.
        foreach (BundleSource source in sources)
        {
            foreach (string dependency in source.Dependencies)
            {
                if (!names.Contains(dependency))
                {
                    throw new DataFileException(listFile, $"bundle \"{source.Bundle}\" depends on \"{dependency}\", which is not listed.");
                }
            }
        }

        // Ordinal comparison doesn't depend on the machine's culture, and unique names leave no
        // ties, so reordering the list file doesn't change the output order.
        sources.Sort((a, b) => string.CompareOrdinal(a.Bundle, b.Bundle));
        return new ContentSource(root, channel.Clone(), packageFiles, sources);
    }

    /// <summary>
    /// The bundle's container: the prebuilt "file" when the entry names one, else a container of its asset
    /// files, each under its full asset path (the path the bundle manager loads it by), in listed order.
    /// </summary>
    public byte[] ReadContainer(BundleSource bundle)
    {
        // The prebuilt file wins when an entry has both; its assets then appear only in the
        // manifest.
        if (bundle.File is not null)
        {
            return ReadListed(bundle.File, bundle.Bundle);
        }

        if (bundle.Assets.Length == 0)
        {
            throw new DataFileException(ListFile, $"bundle \"{bundle.Bundle}\" has neither assets nor a container \"file\".");
        }

        var writer = new AssetBundleWriter();
        foreach (string asset in bundle.Assets)
        {
            writer.Add(asset, AssetBundleWriter.KindFromFileName(asset), ReadListed(asset, bundle.Bundle));
        }

        return writer.ToArray();
    }

    /// <summary>
    /// Problems with listed files are reported against the list, because that is where the wrong
    /// path stands.
    /// </summary>
    private string ListFile => Path.Combine(Folder, BundlesName);

    // A file the list names is part of the content: one that is missing or outside the folder makes the list wrong.
    private byte[] ReadListed(string relative, string bundle)
    {
        // Resolves ".." before the prefix test, and a rooted path replaces Folder altogether, so
        // both are judged by where they really lead. This matters most for "file", whose text
        // ReadBundle doesn't check.
        string path = Path.GetFullPath(Path.Combine(Folder, relative));
        // The added separator keeps out siblings: for /data/content, the path /data/content2/a
        // doesn't match.
        if (!path.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new DataFileException(ListFile, $"bundle \"{bundle}\": \"{relative}\" lies outside the content folder.");
        }

        if (!File.Exists(path))
        {
            throw new DataFileException(ListFile, $"bundle \"{bundle}\": \"{relative}\" does not exist.");
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Turns one list entry into a BundleSource or throws. It checks the entry by itself; rules
    /// between entries, such as duplicates and unlisted dependencies, are left to Read.
    /// </summary>
    private static BundleSource ReadBundle(JsonElement entry, string file)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new DataFileException(file, "every bundle is a JSON object.");
        }

        string name = Text(entry, "bundle", null, file) ?? throw new DataFileException(file, "a bundle has no \"bundle\" name.");
        CheckBundleName(name, file);
        // A missing value, a text, -1, 1.5 and 4294967296 are all refused. The kind is tested
        // first because TryGetUInt32 throws on a value that isn't a number.
        uint priority = entry.TryGetProperty("priority", out JsonElement p) && p.ValueKind == JsonValueKind.Number && p.TryGetUInt32(out uint value)
            ? value
            : throw new DataFileException(file, $"bundle \"{name}\" needs a \"priority\" from 0 to {uint.MaxValue}.");
        string[] dependencies = Texts(entry, "dependencies", name, file);
        foreach (string dependency in dependencies)
        {
            CheckBundleName(dependency, file);
        }

        string[] assets = Texts(entry, "assets", name, file);
        foreach (string asset in assets)
        {
            // Splitting on '/' finds empty and dot parts anywhere in the path, such as a doubled
            // slash or a trailing one.
            if (!asset.StartsWith(PathHelper.HotRes, StringComparison.Ordinal) || asset.AsSpan().IndexOfAny("=,\\\r\n") >= 0
                || asset.Split('/').Any(segment => segment is "" or "." or ".."))
            {
                throw new DataFileException(file, $"bundle \"{name}\": asset \"{asset}\" must begin with {PathHelper.HotRes} and hold no '=', ',', '\\', line break, or empty, \".\" or \"..\" part.");
            }
        }

        // Only a literal false keeps a bundle out of the package; an entry without the property is
        // carried.
        bool inpack = !entry.TryGetProperty("inpack", out JsonElement i) || i.ValueKind != JsonValueKind.False;
        return new BundleSource(name, priority, dependencies, assets, Text(entry, "file", name, file), inpack);
    }

    /// <summary>Bundle names become file paths in the stores and fields of the manifests: only safe relative names pass.</summary>
    private static void CheckBundleName(string name, string file)
    {
        // Manifest names are reserved, and so is the patches folder, because WriteVersion puts
        // patches there in the same tree as the bundles. The test for empty parts also refuses
        // "ui//main".
        bool bad = name.Length == 0 || name.AsSpan().IndexOfAny(BadNameChars) >= 0 || name.StartsWith('/') || name.EndsWith('/')
            || name.Split('/').Any(segment => segment is "" or "." or "..")
            || name is PathHelper.FullManifestName or PathHelper.SSOManifestName or PathHelper.InpackManifestName or PathHelper.LocalManifestName
            || name.StartsWith(PathHelper.PatchesFolder, StringComparison.OrdinalIgnoreCase);
        if (bad)
        {
            throw new DataFileException(file, $"\"{name}\" is not a usable bundle name (relative, '/'-separated, no '..', '=', ',', '\\', ':' or manifest name).");
        }
    }

    /// <summary>
    /// Returns null when the property is absent or JSON null, so callers decide whether it is
    /// required: "bundle" is, "file" isn't. Any other kind than a text is an error.
    /// </summary>
    private static string? Text(JsonElement entry, string property, string? bundle, string file)
    {
        if (!entry.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new DataFileException(file, $"bundle \"{bundle}\": \"{property}\" must be a text.");
    }

    /// <summary>
    /// An absent or null property counts as an empty list, so "dependencies" and "assets" may be
    /// left out. One empty or non-text item refuses the whole array.
    /// </summary>
    private static string[] Texts(JsonElement entry, string property, string bundle, string file)
    {
        if (!entry.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(item => item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0))
        {
            throw new DataFileException(file, $"bundle \"{bundle}\": \"{property}\" must be an array of non-empty texts.");
        }

        return [.. value.EnumerateArray().Select(item => item.GetString()!)];
    }

    private static JsonElement ReadJson(string path)
    {
        if (!File.Exists(path))
        {
            throw new DataFileException(path, "missing from the content folder.");
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            // The clone outlives the document, which is disposed on return; the bare root element
            // could not be read after that.
            return document.RootElement.Clone();
        }
        catch (JsonException error)
        {
            throw new DataFileException(path, error.Message, error);
        }
    }
}
