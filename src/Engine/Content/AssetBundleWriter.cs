/*
 * Collects named assets in memory and lays them out as one container: a header, a table with an
 * entry for each asset, then the assets' bytes end to end. Add checks an asset and copies its
 * bytes. ToArray measures everything, allocates the output once, fills table and data in one pass
 * and writes the header last. AssetBundle.Open reads the same layout, so a change to the order or
 * size of a field must be made in both.
 */
using System.Buffers.Binary;
using System.Text;

namespace KZ.Engine.Content;

/// <summary>
/// Builds a bundle container. Assets keep the order they were added in, so the same input gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(AssetKind Kind, string Name, byte[] Data)> assets = [];
    /// <summary>
    /// Ordinal like the reader's lookup, so names that differ only in case are separate assets.
    /// </summary>
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => assets.Count;

    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, $"Asset '{name}' has no known kind.");
        }

        // The limit counts UTF-8 bytes, not characters: "é" takes two.
        if (Encoding.UTF8.GetByteCount(name) > BundleLayout.MaxNameBytes)
        {
            throw new ArgumentException($"Asset name '{name[..40]}…' is longer than {BundleLayout.MaxNameBytes} bytes.", nameof(name));
        }

        // Comes after the other checks, so a rejected asset does not leave its name reserved.
        if (!names.Add(name))
        {
            throw new ArgumentException($"Asset '{name}' was already added.", nameof(name));
        }

        // Copied, so the caller may reuse its buffer afterwards.
        assets.Add((kind, name, data.ToArray()));
    }

    public void AddText(string name, AssetKind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // GetBytes writes no byte order mark; an empty text becomes an asset of length 0.
        Add(name, kind, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The kind a file name suggests, for content tools that pack folders.</summary>
    public static AssetKind KindFromFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string lower = fileName.ToLowerInvariant();
        // The first match wins, so the double endings must stay above ".json": "a.mat.json" is a
        // Material, "a.json" is Text.
        return lower switch
        {
            _ when lower.EndsWith(".png", StringComparison.Ordinal) => AssetKind.Texture,
            _ when lower.EndsWith(".prefab", StringComparison.Ordinal) || lower.EndsWith(".template.json", StringComparison.Ordinal) => AssetKind.Template,
            _ when lower.EndsWith(".scene", StringComparison.Ordinal) || lower.EndsWith(".scene.json", StringComparison.Ordinal) => AssetKind.Scene,
            _ when lower.EndsWith(".mp3", StringComparison.Ordinal) || lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal) => AssetKind.AudioClip,
            _ when lower.EndsWith(".glsl", StringComparison.Ordinal) || lower.EndsWith(".shader", StringComparison.Ordinal) => AssetKind.Shader,
            _ when lower.EndsWith(".mat", StringComparison.Ordinal) || lower.EndsWith(".mat.json", StringComparison.Ordinal) => AssetKind.Material,
            _ when lower.EndsWith(".atlas", StringComparison.Ordinal) || lower.EndsWith(".atlas.json", StringComparison.Ordinal) => AssetKind.SpriteAtlas,
            _ when lower.EndsWith(".ttf", StringComparison.Ordinal) || lower.EndsWith(".otf", StringComparison.Ordinal) => AssetKind.Font,
            _ when lower.EndsWith(".txt", StringComparison.Ordinal) || lower.EndsWith(".json", StringComparison.Ordinal) => AssetKind.Text,
            _ => AssetKind.Bytes,
        };
    }

    /// <summary>
    /// Leaves the collected assets as they are, so more can be added and the container written
    /// again.
    /// </summary>
    public byte[] ToArray()
    {
        int tableSize = 0;
        // A long, so that the sum can pass the int range and be refused below instead of wrapping.
        long dataSize = 0;
        foreach ((_, string name, byte[] data) in assets)
        {
            // EntryFixedSize must equal what the loop below writes besides the name: 1 + 2 + 4 + 4
            // + 4 = 15 bytes.
            tableSize += BundleLayout.EntryFixedSize + Encoding.UTF8.GetByteCount(name);
            dataSize += data.Length;
        }

        long total = BundleLayout.HeaderSize + tableSize + dataSize;
        if (total > Array.MaxLength || dataSize > uint.MaxValue)
        {
            throw new InvalidOperationException($"The bundle would hold {total} bytes, more than one container can.");
        }

        var output = new byte[total];
        Span<byte> table = output.AsSpan(BundleLayout.HeaderSize, tableSize);
        int at = 0;
        // Counted from the start of the data section: assets of 10 and 4 bytes get offsets 0 and
        // 10.
        uint offset = 0;
        foreach ((AssetKind kind, string name, byte[] data) in assets)
        {
            table[at++] = (byte)kind;
            // The name goes in first, two bytes ahead, because its length is known only once it is
            // encoded. In a first entry with a 5-byte name, the kind is at 0, the length at 1, the
            // name at 3 to 7 and the offset at 8.
            int nameLength = Encoding.UTF8.GetBytes(name, table[(at + 2)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(table[at..], (ushort)nameLength);
            at += 2 + nameLength;
            BinaryPrimitives.WriteUInt32LittleEndian(table[at..], offset);
            BinaryPrimitives.WriteUInt32LittleEndian(table[(at + 4)..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(table[(at + 8)..], Crc32.Compute(data));
            at += 12;
            data.CopyTo(output, BundleLayout.HeaderSize + tableSize + offset);
            offset += (uint)data.Length;
        }

        Span<byte> header = output.AsSpan(0, BundleLayout.HeaderSize);
        BundleLayout.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleLayout.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)dataSize);
        // The checksum covers the whole table, so it can be taken only after the loop has filled
        // it.
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.Compute(table));
        return output;
    }
}
