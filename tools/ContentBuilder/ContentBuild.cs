/*
 * Turns a content folder into the files that get installed and served: bundle containers are
 * encoded with the key, packed with LZMA, hashed, listed in manifests and written out. Build and
 * Publish are the entry points; both read the content, load the key and run BuildBundles before
 * anything is written, and both end in WriteVersion. Publish also reads the manifests of earlier
 * version trees, so it needs a build's output in the same output folder, and passes them to
 * MakePatches for binary diffs. Output folders go through ReplaceFolder, which fills a sibling
 * folder and then renames it. Parallel steps write into slots fixed beforehand, which keeps the
 * output independent of thread timing.
 */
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
    /// <summary>
    /// Holds one tree per version, named by VersionNumber: version 1.0.1 lands in versions/101,
    /// with its content and code folders inside. PreviousVersions finds earlier versions by these
    /// names.
    /// </summary>
    public const string VersionsFolderName = "versions";
    public const string ContentFolderName = "content";
    public const string CodeFolderName = "code";

    /// <summary>
    /// No byte order mark is written, so a manifest's first byte belongs to its first entry.
    /// ReadPublished decodes old manifests with this same encoding.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes the package first and then the version tree from the same built bundles, so both
    /// carry identical packed bytes. The patch list is empty because nothing earlier is compared.
    /// </summary>
    public static void Build(BuildOptions options, Progress progress)
    {
        // Called only for its check: a malformed version stops the command before the content is
        // read or a key file is made.
        VersionNumber(options.Version);
        ContentSource content = ContentSource.Read(options.ContentFolder);
        // Comes after the content is read, so a malformed content folder is refused before a new
        // key could be created.
        EncryptionKey key = KeyStore.LoadOrCreate(options.KeyFile, progress);
        List<BuiltBundle> bundles = BuildBundles(content, key, options, progress);
        string package = Path.Combine(options.OutputFolder, PackageFolderName);
        ReplaceFolder(package, folder => WritePackage(folder, content, key, bundles, options.CodeFolder));
        progress.Step($"build: package in {package}");
        WriteVersion(options, bundles, patches: [], progress);
    }

    /// <summary>
    /// Needs at least one earlier version in the output folder and leaves the installed package
    /// alone. The bundles are all built anew; the older trees serve only as the old side of the
    /// diffs.
    /// </summary>
    public static void Publish(BuildOptions options, Progress progress)
    {
        VersionNumber(options.Version);
        ContentSource content = ContentSource.Read(options.ContentFolder);
        EncryptionKey key = KeyStore.LoadOrCreate(options.KeyFile, progress);
        string versions = Path.Combine(options.OutputFolder, VersionsFolderName);
        // DiffWorkers clamps between 1 and this number, and Math.Clamp throws when its upper bound
        // is below its lower one.
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Jobs, 1, nameof(options));
        // PatchFrom is how many earlier versions get patches, at most; with fewer on disk,
        // PreviousVersions returns those it finds.
        ArgumentOutOfRangeException.ThrowIfLessThan(options.PatchFrom, 1, nameof(options));
        List<string> previous = PreviousVersions(versions, VersionNumber(options.Version), options.PatchFrom);
        if (previous.Count == 0)
        {
            throw new UsageException($"No version before {options.Version} in {versions}: run build first.");
        }

        // The older lists are read before the long work, so a damaged one is refused at once.
        List<(string Tree, FullManifest Manifest)> olderTrees = previous.ConvertAll(version => ReadPublished(Path.Combine(versions, version, ContentFolderName)));
        List<BuiltBundle> bundles = BuildBundles(content, key, options, progress);
        List<(string OldHash, byte[] Patch)> patches = MakePatches(olderTrees, bundles, options.Jobs, progress);
        progress.Step($"publish: {patches.Count} patches from version{(previous.Count > 1 ? "s" : "")} {string.Join(", ", previous)}");
        WriteVersion(options, bundles, patches, progress);
    }

    /// <summary>
    /// Rounds up to whole KiB and never gives 0: 0 and 1024 bytes both give 1, 1025 bytes give 2.
    /// The sizes in the manifests and in the patch table use it.
    /// </summary>
    public static uint KiB(long bytes) => (uint)Math.Max(1, (bytes + 1023) / 1024);

    /// <summary>
    /// The number a version is published under, as the client compares versions: its digits without the dots,
    /// in canonical decimal (1.0.1 is 101).
    /// </summary>
    public static string VersionNumber(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        // Every dot-separated part needs at least one ASCII digit, so "1..2", "1." and "-1" are
        // refused. The length limit bounds the text before it is split.
        bool wellFormed = version.Length is > 0 and <= 32 && version.Split('.').All(part => part.Length > 0 && part.All(char.IsAsciiDigit));
        // Parsing catches digits that together exceed 2147483647, which the shape check lets
        // through.
        if (!wellFormed || !int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            throw new UsageException($"\"{version}\" is not a version such as 1.0.1 whose digits make a 32-bit number.");
        }

        // Printing the parsed number drops leading zeros, so 0.1.2 gives "12". PreviousVersions
        // accepts only folder names in this form.
        return number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds every bundle in memory on up to Jobs workers and returns them in the order of
    /// content.Bundles. Each worker fills only its own array slot, so no lock is needed and the
    /// finishing order doesn't matter.
    /// </summary>
    private static List<BuiltBundle> BuildBundles(ContentSource content, EncryptionKey key, BuildOptions options, Progress progress)
    {
        var built = new BuiltBundle[content.Bundles.Count];
        // The byte total is passed as 0, since a container's stored size is known only once it has
        // been read and encoded.
        var work = new WorkProgress(progress, "pack", "bundles", built.Length, bytes: 0);
        ParallelWork.Run(built.Length, options.Jobs, i =>
        {
            BundleSource source = content.Bundles[i];
            byte[] stored = EncryptionCodec.Encode(content.ReadContainer(source), key);
            // The hash is taken over the encoded bytes before packing, and the diffs work on those
            // same bytes. Changing the preset therefore alters Packed but neither the hash nor the
            // patches' input.
            built[i] = new BuiltBundle(source, stored, Pack(stored, options.Preset), BundleHash.Of(source.Bundle, stored));
            work.Done(stored.Length);
        });

        return [.. built];
    }

    /// <summary>
    /// Packs in memory; Unpack is its inverse. The exact data length goes to the encoder, and
    /// StatedSize later relies on the size in the packed header to plan memory.
    /// </summary>
    private static byte[] Pack(byte[] data, int preset)
    {
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(data, writable: false), data.Length, packed, preset);
        return packed.ToArray();
    }

    /// <summary>
    /// Unpacks a file wholly into memory. Both ways a stream can be bad, an exception from the
    /// decoder or a false result, end as one DataFileException that names the file.
    /// </summary>
    private static byte[] Unpack(string file)
    {
        var plain = new MemoryStream();
        try
        {
            using FileStream input = File.OpenRead(file);
            // A false result is turned into the exception caught below, so that a stream which
            // ends early isn't taken for a complete one.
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

    /// <summary>
    /// Builds a manifest from whichever bundles it is given: the Inpack ones for the package, all
    /// of them for a version tree. The size is that of the packed file in KiB, while the hash
    /// covers the unpacked, encoded bytes.
    /// </summary>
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

        // Runs once, after the last bundle has been added.
        manifest.Simplify();
        return manifest;
    }

    /// <summary>
    /// The invariant culture keeps the build machine's regional settings out of the formatted text.
    /// </summary>
    private static string TextOf(FullManifest manifest)
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        manifest.WriteTo(writer);
        return writer.ToString();
    }

    /// <summary>
    /// Makes the list that marks a version as published. Each entry is closed by '=', which is why
    /// bundle names and asset paths may not contain that character. A last entry with the patch
    /// sizes follows only when there are patches.
    /// </summary>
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
                // Keyed by the hash of the old copy. MakePatches plans each old hash once, so no
                // entry overwrites another.
                table[oldHash] = KiB(patch.Length);
            }

            text.Append(PathHelper.PatchPrefix).Append(SSOManifest.PatchesToString(table)).Append('=');
        }

        return text.ToString();
    }

    private static void WritePackage(string folder, ContentSource content, EncryptionKey key, List<BuiltBundle> bundles, string? codeFolder)
    {
        // A JsonElement is read-only, so its text is parsed again into an editable object. The key
        // then replaces whatever the channel configuration held under that setting name.
        JsonObject channel = JsonNode.Parse(content.Channel.GetRawText())!.AsObject();
        channel[EncryptionKey.SettingName] = key.ToBase64();
        File.WriteAllText(Path.Combine(folder, EncryptionKey.SettingsFile), channel.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", Utf8);
        List<BuiltBundle> inpack = bundles.FindAll(bundle => bundle.Source.Inpack);
        File.WriteAllText(Path.Combine(folder, PathHelper.InpackManifestName), TextOf(ManifestOf(inpack)), Utf8);
        foreach (BuiltBundle bundle in inpack)
        {
            WriteBundle(folder, bundle.Source.Bundle + PathHelper.Suffix, bundle.Packed);
        }

        // The code goes in before the package's own files, so the check below also refuses a
        // package file that has the code file's name.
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
        // The folder is named by the number, not the dotted text, so publishing the same version
        // again replaces its tree.
        string tree = Path.Combine(options.OutputFolder, VersionsFolderName, VersionNumber(options.Version));
        ReplaceFolder(tree, folder =>
        {
            string contentTree = Directory.CreateDirectory(Path.Combine(folder, ContentFolderName)).FullName;
            FullManifest manifest = ManifestOf(bundles);
            // The full manifest is stored packed, and ReadPublished unpacks it when a later
            // version is published. The package's manifest is plain text.
            File.WriteAllBytes(Path.Combine(contentTree, PathHelper.FullManifestName), Pack(Utf8.GetBytes(TextOf(manifest)), options.Preset));
            foreach (BuiltBundle bundle in bundles)
            {
                WriteBundle(contentTree, bundle.Source.Bundle + PathHelper.Suffix, bundle.Packed);
            }

            foreach ((string oldHash, byte[] patch) in patches)
            {
                // A patch is filed under the hash of the old copy it applies to, the same key that
                // ListOf puts in the patch table.
                WriteBundle(contentTree, PathHelper.PatchesFolder + oldHash + PathHelper.Suffix, patch);
            }

            File.WriteAllText(Path.Combine(contentTree, PathHelper.SSOManifestName), ListOf(manifest, patches), Utf8);
            CopyCode(options.CodeFolder, Directory.CreateDirectory(Path.Combine(folder, CodeFolderName)).FullName);
        });
        progress.Step($"server tree of version {options.Version} in {tree}");
    }

    /// <summary>
    /// Loads the packed manifest from one version's content folder and returns it with that folder,
    /// since MakePatches needs both the old hashes and the old files beside them.
    /// </summary>
    private static (string Tree, FullManifest Manifest) ReadPublished(string tree)
    {
        string list = Path.Combine(tree, PathHelper.FullManifestName);
        FileTools.RequireFile(list);
        var manifest = new FullManifest();
        try
        {
            manifest.ReadFromString2(Utf8.GetString(Unpack(list)));
        }
        catch (FormatException error)
        {
            throw new DataFileException(list, error.Message, error);
        }

        return (tree, manifest);
    }

    // Every changed bundle is diffed against each older version's copy, newest first; an old copy that an older
    // version shares with a newer one (the same hash) is diffed once. The jobs are planned in that order before
    // any runs, so the patches and the tree are the same whatever the number of workers.
    private static List<(string OldHash, byte[] Patch)> MakePatches(List<(string Tree, FullManifest Manifest)> olderTrees, List<BuiltBundle> bundles, int jobs, Progress progress)
    {
        var planned = new List<(BuiltBundle Bundle, string OldHash, string OldFile)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (BuiltBundle bundle in bundles)
        {
            foreach ((string tree, FullManifest manifest) in olderTrees)
            {
                // Null gives nothing to diff against, and an equal hash means the bundle hasn't
                // changed. If versions 101 and 100 share hash h1 and the bundle now has h2, only
                // 101's copy is planned: seen.Add refuses h1 the second time.
                string? oldHash = manifest.GetHash(bundle.Source.Bundle);
                if (oldHash is not null && oldHash != bundle.Hash && seen.Add(oldHash))
                {
                    planned.Add((bundle, oldHash, Path.Combine(tree, bundle.Source.Bundle + PathHelper.Suffix)));
                }
            }
        }

        long largest = 0;
        long totalBytes = 0;
        foreach ((BuiltBundle bundle, _, string oldFile) in planned)
        {
            // Checked for every planned diff before the first one starts, so a missing old file
            // stops the run early.
            if (!File.Exists(oldFile))
            {
                throw new DataFileException(oldFile, $"is missing: the version's manifest lists bundle \"{bundle.Source.Bundle}\".");
            }

            long cost = DiffMemory(StatedSize(oldFile), bundle.Stored.Length);
            largest = Math.Max(largest, cost);
            totalBytes += bundle.Stored.Length;
        }

        int workers = DiffWorkers(jobs, largest);
        if (planned.Count > 0)
        {
            progress.Step($"diff: {planned.Count} diffs on {workers} worker{(workers == 1 ? "" : "s")}");
        }

        // A slot left null means no patch, either because it wouldn't be smaller or because the
        // differ gave up.
        var results = new byte[]?[planned.Count];
        var work = new WorkProgress(progress, "diff", "diffs", planned.Count, totalBytes);
        ParallelWork.Run(planned.Count, workers, i =>
        {
            (BuiltBundle bundle, _, string oldFile) = planned[i];
            byte[] oldStored = Unpack(oldFile);
            // The header's size was only an estimate for planning; this checks the real unpacked
            // length against what the differ's suffix array can hold.
            FileTools.RequireDiffable(oldFile, oldStored.Length);
            var patch = new MemoryStream();
            try
            {
                BSDiffer.Create(oldStored, bundle.Stored, patch);

                // A patch no smaller than the packed bundle saves nothing: the client then downloads the bundle.
                results[i] = patch.Length < bundle.Packed.Length ? patch.ToArray() : null;
            }
            catch (ArgumentException error) when (error.ParamName is null)
            {
                // The writer gives up on data that keeps its scan at one-byte matches; the bundle then travels whole.
                progress.Step($"diff: no patch for {bundle.Source.Bundle} from {oldFile}: {error.Message}");
            }

            // Reached after a refused diff too, so the progress still adds up to totalBytes.
            work.Done(bundle.Stored.Length);
        });

        // Gathers the patches in planned order rather than in the order the workers finished.
        var patches = new List<(string, byte[])>();
        for (int i = 0; i < planned.Count; i++)
        {
            if (results[i] is byte[] patch)
            {
                patches.Add((planned[i].OldHash, patch));
            }
        }

        return patches;
    }

    // A diff holds the old file unpacked (with the unpacker's growing buffer), its suffix array of four bytes a
    // byte, the new file and a buffer of its length, and the patch: the largest diff sets how many fit at once.
    private static long DiffMemory(long oldStored, long newStored) => (7 * oldStored) + (3 * newStored) + (1 << 20);

    // The size a packed file states in its header; a header that does not read is left to the unpacking to report.
    private static long StatedSize(string packedFile)
    {
        Span<byte> bytes = stackalloc byte[LzmaAloneHeader.Size];
        using FileStream file = File.OpenRead(packedFile);
        // A file shorter than the header gives a short read instead of an exception; TryRead then
        // gets only the bytes present.
        int read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // The packed length also stands in when the stated size is negative.
        return LzmaAloneHeader.TryRead(bytes[..read], out LzmaAloneHeader header, out _) && header.DecodedSize >= 0
            ? header.DecodedSize
            : file.Length;
    }

    /// <summary>
    /// With a budget of 1024 MiB and a largest diff of 107 MiB, 9 diffs fit, so 16 jobs become 9
    /// workers and 4 jobs stay 4. One worker runs even when the largest diff exceeds the budget.
    /// </summary>
    private static int DiffWorkers(int jobs, long largestDiff)
    {
        // Half of the memory the runtime reports is left for the rest of the process; the stored
        // and packed bytes of every built bundle stay loaded during the diffs.
        long budget = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 2;
        long fit = largestDiff > 0 ? budget / largestDiff : jobs;
        return (int)Math.Clamp(fit, 1, jobs);
    }

    /// <summary>The <paramref name="count"/> highest published versions below <paramref name="number"/>, newest first: canonical numbers with a content list.</summary>
    private static List<string> PreviousVersions(string versions, string number, int count)
    {
        int target = int.Parse(number, CultureInfo.InvariantCulture);
        var found = new List<int>();
        if (!Directory.Exists(versions))
        {
            return [];
        }

        foreach (string folder in Directory.EnumerateDirectories(versions))
        {
            string name = Path.GetFileName(folder);
            // The name must print back unchanged, so "0101" is passed over, and "102.partial"
            // doesn't parse at all. For target 103 with folders 100, 101 and 102 and a count of 2,
            // the result is 102, 101.
            bool published = int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int value)
                && value.ToString(CultureInfo.InvariantCulture) == name
                && File.Exists(Path.Combine(folder, ContentFolderName, PathHelper.SSOManifestName));
            if (published && value < target)
            {
                found.Add(value);
            }
        }

        found.Sort((a, b) => b.CompareTo(a));
        return found.GetRange(0, Math.Min(count, found.Count)).ConvertAll(value => value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Bundle names may contain '/', so the file's parent folders are made first.
    /// </summary>
    private static void WriteBundle(string folder, string relativeName, byte[] bytes)
    {
        string path = Path.Combine(folder, relativeName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Without a code folder nothing is copied. With one, the code file is required and the symbols
    /// file is optional.
    /// </summary>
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
        // A run that was killed can leave this folder behind; its files must not mix with the new
        // ones.
        if (Directory.Exists(partial))
        {
            Directory.Delete(partial, recursive: true);
        }

        Directory.CreateDirectory(partial);
        try
        {
            write(partial);
            // The old folder is touched only after write has returned. It has to go first because
            // Directory.Move doesn't replace an existing folder.
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
            }

            Directory.Move(partial, full);
        }
        finally
        {
            // After a successful move the partial folder no longer exists, so this removes only
            // what a failure left.
            if (Directory.Exists(partial))
            {
                Directory.Delete(partial, recursive: true);
            }
        }
    }
}
