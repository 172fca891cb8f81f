using System.Text;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// The complete bundle catalogue with asset lists and dependencies, as kept in "manifest2", "manifest_local"
/// and "manifest_in": one record of eight "="-separated fields per line.
/// </summary>
public sealed class FullManifest : IABFetcher
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The store's one name for a file not yet complete, as downloads and decodes use it.
    private static readonly AtomicFileOptions StoreWrite = new() { TemporarySuffix = UrlRequest.PartialSuffix };

    private readonly Dictionary<string, AB> abs = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, ABIndexer>? assetsMap;
    private bool simplified;

    public bool IsSimplified => simplified;

    public int Count => abs.Count;

    public Dictionary<string, AB> GetABMap() => abs;

    public IEnumerable<AB> GetABs() => abs.Values;

    public void AddAB(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        abs[ab.bundle] = ab;
        assetsMap = null;
    }

    public void Remove(string bundle)
    {
        if (bundle is not null && abs.Remove(bundle))
        {
            assetsMap = null;
        }
    }

    public void BundleFailed(string bundle) => Remove(bundle);

    public AB? Get(string bundleName) => GetAbByBundle(bundleName);

    public AB? GetAbByBundle(string bundle) =>
        bundle is not null && abs.TryGetValue(bundle, out AB? ab) ? ab : null;

    public string? GetHash(string bundle) => GetAbByBundle(bundle)?.hash;

    public ABIndexer? GetABIndexer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        assetsMap ??= BuildIndex();
        return assetsMap.TryGetValue(name, out ABIndexer? indexer) ? indexer : null;
    }

    public bool IsCached(SSOManifest.Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        AB? local = GetAbByBundle(item.bundle);
        if (local is null)
        {
            Logger.Log(item.bundle + "is null");
            return false;
        }

        return string.Equals(local.hash, item.hash, StringComparison.Ordinal);
    }

    public bool IsCached(AB item)
    {
        ArgumentNullException.ThrowIfNull(item);
        AB? local = GetAbByBundle(item.bundle);
        return local is not null && string.Equals(local.hash, item.hash, StringComparison.Ordinal);
    }

    /// <summary>True when the content server's list names exactly these bundles with these hashes.</summary>
    public bool MatchTo(SSOManifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (abs.Count != other.bundleHashMap.Count)
        {
            return false;
        }

        foreach (AB ab in abs.Values)
        {
            if (!other.bundleHashMap.TryGetValue(ab.bundle, out SSOManifest.Item? item)
                || !string.Equals(item.hash, ab.hash, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Simplifies the entries and drops those whose file is missing from the local store.</summary>
    public void Validate() => Validate(PathHelper.BundleToLocalFile);

    /// <summary>As <see cref="Validate()"/>, with the rule that names a bundle's local file.</summary>
    internal void Validate(Func<string, string> localFile)
    {
        ArgumentNullException.ThrowIfNull(localFile);
        if (abs.Count == 0)
        {
            return;
        }

        if (!simplified)
        {
            Simplify();
        }

        List<string>? missing = null;
        foreach (AB ab in abs.Values)
        {
            if (!LocalFileExists(localFile, ab.bundle))
            {
                (missing ??= []).Add(ab.bundle);
            }
        }

        if (missing is not null)
        {
            foreach (string bundle in missing)
            {
                abs.Remove(bundle);
            }

            assetsMap = null;
        }
    }

    public void Simplify()
    {
        if (simplified)
        {
            return;
        }

        foreach (AB ab in abs.Values)
        {
            ab.Simplify();
        }

        simplified = true;
        assetsMap = null;
        Logger.Log("Simplified manifest");
    }

    public void Simplify(string abName)
    {
        AB? ab = GetAbByBundle(abName);
        if (ab is not null)
        {
            ab.Simplify();
            assetsMap = null;
        }
    }

    /// <summary>
    /// Keeps only the entries that the new manifest lists with the same hash, taking the new manifest's
    /// objects, and writes the result to the local manifest file.
    /// </summary>
    public void RefrshSave(FullManifest newManifest) => RefrshSave(newManifest, PathHelper.ManifestPath());

    /// <summary>As <see cref="RefrshSave(FullManifest)"/>, writing to <paramref name="manifestPath"/>.</summary>
    internal void RefrshSave(FullManifest newManifest, string manifestPath)
    {
        ArgumentNullException.ThrowIfNull(newManifest);
        ArgumentNullException.ThrowIfNull(manifestPath);
        var current = new List<string>(abs.Count);
        foreach (AB ab in abs.Values)
        {
            if (newManifest.IsCached(ab))
            {
                current.Add(ab.bundle);
            }
        }

        abs.Clear();
        assetsMap = null;
        foreach (string bundle in current)
        {
            AB fresh = newManifest.GetAbByBundle(bundle)!;
            abs[bundle] = fresh;
        }

        WriteTo(manifestPath);
    }

    /// <summary>A manifest holding copies of every entry; its simplified flag starts false.</summary>
    public FullManifest Copy()
    {
        var copy = new FullManifest();
        foreach (AB ab in abs.Values)
        {
            copy.abs[ab.bundle] = ab.Copy();
        }

        return copy;
    }

    public void WriteTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (AB ab in abs.Values)
        {
            writer.Write(ab.ToString());
            writer.Write('\n');
        }
    }

    /// <summary>
    /// Writes the file whole or not at all: the text goes to a file beside it that replaces it once written, so a
    /// process killed mid-write leaves the previous manifest in place. The written file holds everything the
    /// journal beside it recorded, so the journal goes. It is written on the main thread, so it is not forced to
    /// the disk: that took milliseconds, frames the player sees.
    /// </summary>
    public void WriteTo(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ManifestJournal.Seal(path);
        AtomicFile.Write(path, WriteText, StoreWrite);
        ManifestJournal.Discard(path);
    }

    public void ReadFrom(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ReadFromString2(reader.ReadToEnd());
    }

    public void ReadFrom(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!File.Exists(file))
        {
            Logger.LogWarning("SSOManifest does not exist: " + file);
            return;
        }

        ReadFromString2(File.ReadAllText(file, Encoding.UTF8));
    }

    /// <summary>Replaces the entries with the records of a full-manifest text.</summary>
    /// <exception cref="FormatException">A record holds a malformed number; the records before it stay.</exception>
    public void ReadFromString2(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        abs.Clear();
        simplified = false;
        assetsMap = null;
        foreach (string line in content.Split('\n'))
        {
            AB? ab = AB.Parse(line);
            if (ab is null)
            {
                continue;
            }

            AddAB(ab);
            if (!simplified && !string.IsNullOrEmpty(ab.prefix))
            {
                simplified = true;
            }
        }
    }

    public static FullManifest? Read(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!File.Exists(file))
        {
            Logger.LogWarning("Cannot find file: " + file);
            return null;
        }

        var manifest = new FullManifest();
        manifest.ReadFromString2(File.ReadAllText(file, Encoding.UTF8));
        return manifest;
    }

    public static FullManifest ReadFromStream(TextReader reader)
    {
        var manifest = new FullManifest();
        manifest.ReadFrom(reader);
        return manifest;
    }

    // A name that the store refuses (one leading out of it) has no local file: the entry is dropped like a missing one.
    private static bool LocalFileExists(Func<string, string> localFile, string bundle)
    {
        try
        {
            return File.Exists(localFile(bundle));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private Dictionary<string, ABIndexer> BuildIndex()
    {
        var index = new Dictionary<string, ABIndexer>(StringComparer.OrdinalIgnoreCase);
        foreach (AB ab in abs.Values)
        {
            foreach (string asset in ab.assets)
            {
                var indexer = new ABIndexer(asset, ab);
                if (!index.TryAdd(indexer.name, indexer))
                {
                    Logger.LogWarning("FullManifest has dup " + indexer.name + ". The bundles: " + index[indexer.name].ab.bundle + " and " + ab.bundle);
                }
            }
        }

        return index;
    }

    private void WriteText(Stream file)
    {
        using var writer = new StreamWriter(file, Utf8NoBom, leaveOpen: true);
        WriteTo(writer);
    }
}
