using System.Globalization;
using System.Text;

namespace QuorinHot;

/// <summary>
/// The content server's list of current bundle versions ("bundle,priority,size,hash=" records) and its
/// optional patch table ("P:hash|size|...=").
/// </summary>
public sealed class SSOManifest
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public readonly Dictionary<string, Item> bundleHashMap = new(StringComparer.Ordinal);
    public Dictionary<string, uint>? patches;

    // The largest size and the count it was taken at: every bundle job asks for it, and a scan of thousands of
    // entries per job would make each job's cost grow with the list.
    private uint largestSize;
    private int largestCount = -1;

    /// <summary>One listed bundle version.</summary>
    public sealed class Item : AbItem
    {
        public Item()
        {
        }

        public Item(string bundle, uint priority, uint size)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            this.bundle = bundle;
            this.priority = priority;
            this.size = size;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{bundle},{priority},{size},{hash}");

        /// <summary>Reads a bundle record; false (and nothing assigned) when it has fewer than four fields.</summary>
        /// <exception cref="FormatException">The priority or the size is not an unsigned 32-bit decimal.</exception>
        public bool FromString(string str)
        {
            ArgumentNullException.ThrowIfNull(str);
            string[] parts = str.Split(',');
            if (parts.Length < 4)
            {
                return false;
            }

            bundle = parts[0];
            priority = ParseUInt(parts[1], "priority", parts[0]);
            size = ParseUInt(parts[2], "size", parts[0]);
            hash = parts[3];
            return true;
        }

        public void FromAB(AB ab)
        {
            ArgumentNullException.ThrowIfNull(ab);
            bundle = ab.bundle;
            priority = ab.priority;
            size = ab.size;
            hash = ab.hash;
        }
    }

    /// <summary>The largest size listed, in kilobytes; 0 for an empty list. Taken again after <see cref="Add(Item)"/>, <see cref="Remove"/> or a change of the count.</summary>
    public uint LargestSize
    {
        get
        {
            if (largestCount != bundleHashMap.Count)
            {
                uint largest = 0;
                foreach (Item item in bundleHashMap.Values)
                {
                    largest = Math.Max(largest, item.size);
                }

                largestSize = largest;
                largestCount = bundleHashMap.Count;
            }

            return largestSize;
        }
    }

    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        bundleHashMap[item.bundle] = item;
        largestCount = -1;
    }

    public void Add(AB ab)
    {
        var item = new Item();
        item.FromAB(ab);
        Add(item);
    }

    /// <exception cref="FormatException">The record holds a malformed number.</exception>
    public void Add(string record)
    {
        var item = new Item();
        if (item.FromString(record))
        {
            Add(item);
        }
    }

    public void Remove(string bundle)
    {
        if (bundle is not null)
        {
            bundleHashMap.Remove(bundle);
            largestCount = -1;
        }
    }

    /// <summary>The size in KiB of the patch from the version <paramref name="hash"/>, or 0 when there is none.</summary>
    public uint GetPatch(string hash) =>
        patches is not null && hash is not null && patches.TryGetValue(hash, out uint size) ? size : 0;

    /// <summary>Writes the list; a failure to write is only logged, as a stale list is fetched again anyway.</summary>
    public void WriteTo(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            using var writer = new StreamWriter(file, append: false, Utf8NoBom);
            foreach (Item item in bundleHashMap.Values)
            {
                writer.Write(item.ToString());
                writer.Write('=');
            }

            if (patches is not null)
            {
                writer.Write(PathHelper.PatchPrefix);
                writer.Write(PatchesToString(patches));
                writer.Write('=');
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Cannot write " + file + ": " + error.Message);
        }
    }

    /// <summary>Parses a content-server list; null when any number in it is malformed.</summary>
    public static SSOManifest? ReadFromString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var manifest = new SSOManifest();
        try
        {
            foreach (string piece in str.Split('='))
            {
                if (piece.StartsWith(PathHelper.PatchPrefix, StringComparison.Ordinal))
                {
                    manifest.patches = ParsePatches(piece[PathHelper.PatchPrefix.Length..]);
                }
                else
                {
                    manifest.Add(piece);
                }
            }
        }
        catch (FormatException error)
        {
            Logger.LogError(error.Message);
            return null;
        }

        return manifest;
    }

    public static SSOManifest? ReadFromStream(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return ReadFromString(reader.ReadToEnd());
    }

    public static SSOManifest? ReadFromFile(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!File.Exists(file))
        {
            Logger.LogWarning("SSOManifest does not exist: " + file);
            return null;
        }

        return ReadFromString(File.ReadAllText(file, Encoding.UTF8));
    }

    /// <summary>Parses "hash|size|hash|size"; a size of 0 is raised to 1, as 0 means "no patch".</summary>
    /// <exception cref="FormatException">A size is not an unsigned 32-bit decimal.</exception>
    public static Dictionary<string, uint> ParsePatches(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var table = new Dictionary<string, uint>(StringComparer.Ordinal);
        string[] parts = str.Trim().Split('|');
        if (parts.Length < 2)
        {
            return table;
        }

        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            uint size = ParseUInt(parts[i + 1], "patch size", parts[i]);
            table[parts[i]] = size == 0 ? 1 : size;
        }

        return table;
    }

    public static string PatchesToString(Dictionary<string, uint> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = new StringBuilder(map.Count * 24);
        foreach (KeyValuePair<string, uint> entry in map)
        {
            builder.Append(entry.Key).Append('|').Append(entry.Value.ToString(CultureInfo.InvariantCulture)).Append('|');
        }

        if (builder.Length > 0)
        {
            builder.Length--;
        }

        return builder.ToString();
    }

    private static uint ParseUInt(string text, string field, string owner)
    {
        if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint value))
        {
            return value;
        }

        throw new FormatException($"Content-server manifest, record \"{owner}\": {field} \"{text}\" is not an unsigned 32-bit decimal.");
    }
}
