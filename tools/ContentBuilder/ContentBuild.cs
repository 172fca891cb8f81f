using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KZ.CommandLine;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Tools.ContentBuilder;

/// <summary>
/// <c>build</c>: the installed package folder and the server tree of the first version. <c>publish</c>: the
/// server tree of a later version with patches from the version published before it. Same input, same bytes.
/// </summary>
public static class ContentBuild
{
    public const string PackageFolderName = "package";
    public const string VersionsFolderName = "versions";
    public const string ContentFolderName = "content";
    public const string CodeFolderName = "code";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Build(BuildOptions options, Progress progress)
    {
        VersionNumber(options.Version);
        ContentSource content = ContentSource.Read(options.ContentFolder);
        EncryptionKey key = KeyStore.LoadOrCreate(options.KeyFile, progress);
        List<BuiltBundle> bundles = BuildBundles(content, key, options.Preset, progress);
        string package = Path.Combine(options.OutputFolder, PackageFolderName);
        ReplaceFolder(package, folder => WritePackage(folder, content, key, bundles, options.CodeFolder));
        progress.Step($"build: package in {package}");
        WriteVersion(options, bundles, patches: [], progress);
    }

    public static void Publish(BuildOptions options, Progress progress)
    {
        VersionNumber(options.Version);
        ContentSource content = ContentSource.Read(options.ContentFolder);
        EncryptionKey key = KeyStore.LoadOrCreate(options.KeyFile, progress);
        string versions = Path.Combine(options.OutputFolder, VersionsFolderName);
        string? previous = PreviousVersion(versions, VersionNumber(options.Version))
            ?? throw new UsageException($"No version before {options.Version} in {versions}: run build first.");
        List<BuiltBundle> bundles = BuildBundles(content, key, options.Preset, progress);
        List<(string OldHash, byte[] Patch)> patches = MakePatches(Path.Combine(versions, previous, ContentFolderName), bundles, progress);
        progress.Step($"publish: {patches.Count} patches from version {previous}");
        WriteVersion(options, bundles, patches, progress);
    }

    public static uint KiB(long bytes) => (uint)Math.Max(1, (bytes + 1023) / 1024);

    /// <summary>
    /// The number a version is published under, as the client compares versions: its digits without the dots,
    /// in canonical decimal (1.0.1 is 101).
    /// </summary>
    public static string VersionNumber(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        bool wellFormed = version.Length is > 0 and <= 32 && version.Split('.').All(part => part.Length > 0 && part.All(char.IsAsciiDigit));
        if (!wellFormed || !int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            throw new UsageException($"\"{version}\" is not a version such as 1.0.1 whose digits make a 32-bit number.");
        }

        return number.ToString(CultureInfo.InvariantCulture);
    }

    private static List<BuiltBundle> BuildBundles(ContentSource content, EncryptionKey key, int preset, Progress progress)
    {
        var built = new BuiltBundle[content.Bundles.Count];
        for (int i = 0; i < built.Length; i++)
        {
            BundleSource source = content.Bundles[i];
            byte[] stored = EncryptionCodec.Encode(content.ReadContainer(source), key);
            built[i] = new BuiltBundle(source, stored, Pack(stored, preset), BundleHash.Of(source.Bundle, stored));
            progress.Step($"[{i + 1}/{built.Length}] {source.Bundle}: {built[i].Packed.Length} bytes packed, hash {built[i].Hash}");
        }

        return [.. built];
    }

    private static byte[] Pack(byte[] data, int preset)
    {
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(data, writable: false), data.Length, packed, preset);
        return packed.ToArray();
    }

    private static byte[] Unpack(string file)
    {
        var plain = new MemoryStream();
        try
        {
            using FileStream input = File.OpenRead(file);
            if (!LzmaAlone.Decode(input, plain))
            {
                throw new InvalidDataException("the stream's end marker comes before its stated size");
            }
        }
        catch (InvalidDataException error)
        {
            throw new DataFileException(file, error.Message, error);
        }

        return plain.ToArray();
    }

    private static FullManifest ManifestOf(IEnumerable<BuiltBundle> bundles)
    {
        var manifest = new FullManifest();
        foreach (BuiltBundle bundle in bundles)
        {
            manifest.AddAB(new AB
            {
                bundle = bundle.Source.Bundle,
                priority = bundle.Source.Priority,
                size = KiB(bundle.Packed.Length),
                hash = bundle.Hash,
                assets = bundle.Source.Assets,
                dependencies = bundle.Source.Dependencies,
            });
        }

        manifest.Simplify();
        return manifest;
    }

    private static string TextOf(FullManifest manifest)
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        manifest.WriteTo(writer);
        return writer.ToString();
    }

    private static string ListOf(FullManifest manifest, List<(string OldHash, byte[] Patch)> patches)
    {
        var text = new StringBuilder();
        foreach (AB ab in manifest.GetABs())
        {
            var item = new SSOManifest.Item();
            item.FromAB(ab);
            text.Append(item.ToString()).Append('=');
        }

        if (patches.Count > 0)
        {
            var table = new Dictionary<string, uint>(StringComparer.Ordinal);
            foreach ((string oldHash, byte[] patch) in patches)
            {
                table[oldHash] = KiB(patch.Length);
            }

            text.Append(PathHelper.PatchPrefix).Append(SSOManifest.PatchesToString(table)).Append('=');
        }

        return text.ToString();
    }

    private static void WritePackage(string folder, ContentSource content, EncryptionKey key, List<BuiltBundle> bundles, string? codeFolder)
    {
        JsonObject channel = JsonNode.Parse(content.Channel.GetRawText())!.AsObject();
        channel[EncryptionKey.SettingName] = key.ToBase64();
        File.WriteAllText(Path.Combine(folder, EncryptionKey.SettingsFile), channel.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", Utf8);
        List<BuiltBundle> inpack = bundles.FindAll(bundle => bundle.Source.Inpack);
        File.WriteAllText(Path.Combine(folder, PathHelper.InpackManifestName), TextOf(ManifestOf(inpack)), Utf8);
        foreach (BuiltBundle bundle in inpack)
        {
            WriteBundle(folder, bundle.Source.Bundle + PathHelper.Suffix, bundle.Packed);
        }

        CopyCode(codeFolder, folder);

        // The package's own files (built-in resources and the like) go in as they are, but never over a file
        // the build made: that would be a bundle or a manifest the client trusts.
        foreach (string file in content.PackageFiles)
        {
            string target = Path.Combine(folder, file);
            if (File.Exists(target))
            {
                throw new DataFileException(content.PackageFile(file), "would replace a file the build writes.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(content.PackageFile(file), target);
        }
    }

    // A version appears to the servers when its folder is renamed into place, so a reader never sees half of one.
    private static void WriteVersion(BuildOptions options, List<BuiltBundle> bundles, List<(string OldHash, byte[] Patch)> patches, Progress progress)
    {
        string tree = Path.Combine(options.OutputFolder, VersionsFolderName, VersionNumber(options.Version));
        ReplaceFolder(tree, folder =>
        {
            string contentTree = Directory.CreateDirectory(Path.Combine(folder, ContentFolderName)).FullName;
            FullManifest manifest = ManifestOf(bundles);
            File.WriteAllBytes(Path.Combine(contentTree, PathHelper.FullManifestName), Pack(Utf8.GetBytes(TextOf(manifest)), options.Preset));
            foreach (BuiltBundle bundle in bundles)
            {
                WriteBundle(contentTree, bundle.Source.Bundle + PathHelper.Suffix, bundle.Packed);
            }

            foreach ((string oldHash, byte[] patch) in patches)
            {
                WriteBundle(contentTree, PathHelper.PatchesFolder + oldHash + PathHelper.Suffix, patch);
            }

            File.WriteAllText(Path.Combine(contentTree, PathHelper.SSOManifestName), ListOf(manifest, patches), Utf8);
            CopyCode(options.CodeFolder, Directory.CreateDirectory(Path.Combine(folder, CodeFolderName)).FullName);
        });
        progress.Step($"server tree of version {options.Version} in {tree}");
    }

    private static List<(string OldHash, byte[] Patch)> MakePatches(string previousTree, List<BuiltBundle> bundles, Progress progress)
    {
        string list = Path.Combine(previousTree, PathHelper.FullManifestName);
        FileTools.RequireFile(list);
        var previous = new FullManifest();
        try
        {
            previous.ReadFromString2(Utf8.GetString(Unpack(list)));
        }
        catch (FormatException error)
        {
            throw new DataFileException(list, error.Message, error);
        }

        var patches = new List<(string, byte[])>();
        foreach (BuiltBundle bundle in bundles)
        {
            string? oldHash = previous.GetHash(bundle.Source.Bundle);
            if (oldHash is null || oldHash == bundle.Hash)
            {
                continue;
            }

            byte[] oldStored = Unpack(Path.Combine(previousTree, bundle.Source.Bundle + PathHelper.Suffix));
            var patch = new MemoryStream();
            BSDiffer.Create(oldStored, bundle.Stored, patch);

            // A patch no smaller than the packed bundle saves nothing: the client then downloads the bundle.
            if (patch.Length < bundle.Packed.Length)
            {
                patches.Add((oldHash, patch.ToArray()));
                progress.Step($"patch {bundle.Source.Bundle}: {oldHash} -> {bundle.Hash}, {patch.Length} bytes");
            }
        }

        return patches;
    }

    /// <summary>The highest published version below <paramref name="number"/>: a canonical number with a content list.</summary>
    private static string? PreviousVersion(string versions, string number)
    {
        int target = int.Parse(number, CultureInfo.InvariantCulture);
        if (!Directory.Exists(versions))
        {
            return null;
        }

        string? best = null;
        int bestNumber = -1;
        foreach (string folder in Directory.EnumerateDirectories(versions))
        {
            string name = Path.GetFileName(folder);
            bool published = int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int value)
                && value.ToString(CultureInfo.InvariantCulture) == name
                && File.Exists(Path.Combine(folder, ContentFolderName, PathHelper.SSOManifestName));
            if (published && value < target && value > bestNumber)
            {
                best = name;
                bestNumber = value;
            }
        }

        return best;
    }

    private static void WriteBundle(string folder, string relativeName, byte[] bytes)
    {
        string path = Path.Combine(folder, relativeName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyCode(string? codeFolder, string folder)
    {
        if (codeFolder is null)
        {
            return;
        }

        string code = Path.Combine(codeFolder, PathHelper.CodeFileName);
        FileTools.RequireFile(code);
        File.Copy(code, Path.Combine(folder, PathHelper.CodeFileName));
        string symbols = Path.Combine(codeFolder, PathHelper.SymbolsFileName);
        if (File.Exists(symbols))
        {
            File.Copy(symbols, Path.Combine(folder, PathHelper.SymbolsFileName));
        }
    }

    /// <summary>Writes a folder beside its final place and swaps it in, so a failed step leaves the old one whole.</summary>
    private static void ReplaceFolder(string folder, Action<string> write)
    {
        string full = Path.GetFullPath(folder);
        string partial = full + ".partial";
        if (Directory.Exists(partial))
        {
            Directory.Delete(partial, recursive: true);
        }

        Directory.CreateDirectory(partial);
        try
        {
            write(partial);
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
            }

            Directory.Move(partial, full);
        }
        finally
        {
            if (Directory.Exists(partial))
            {
                Directory.Delete(partial, recursive: true);
            }
        }
    }
}
