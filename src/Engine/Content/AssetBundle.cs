using System.Buffers.Binary;
using System.Text;
using KZ.Engine.Documents;
using KZ.Engine.Fonts;

namespace KZ.Engine.Content;

/// <summary>
/// A bundle container opened from bytes in memory: named, typed assets in a fixed order. Assets are decoded on
/// first load and kept, so loading twice gives the same object; unloading the bundle leaves them valid. A bundle
/// belongs to the run that opened it: it is listed in that run's <see cref="Loaded"/> and unloaded when the run ends.
/// </summary>
public sealed class AssetBundle : IAssetSource
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] bytes;
    private readonly int dataStart;
    private readonly Entry[] entries;
    private readonly Dictionary<string, int> byName;
    private readonly Dictionary<(int, Type), object> loaded = [];
    private readonly LoadedBundles owner;

    private AssetBundle(string name, byte[] bytes, int dataStart, Entry[] entries, Dictionary<string, int> byName, LoadedBundles owner)
    {
        Name = name;
        this.owner = owner;
        this.bytes = bytes;
        this.dataStart = dataStart;
        this.entries = entries;
        this.byName = byName;
    }

    public string Name { get; }

    public int Count => entries.Length;

    public bool IsUnloaded { get; private set; }

    /// <summary>The bundles the current run opened and has not unloaded, oldest first; scenes are looked up in them by name.</summary>
    public static IReadOnlyList<AssetBundle> Loaded => RunServices.Current.Get<LoadedBundles>().Open;

    /// <summary>Unloads every bundle the current run has open (assets already loaded stay valid).</summary>
    public static void UnloadAll() => RunServices.Current.Get<LoadedBundles>().UnloadAll();

    /// <summary>
    /// Opens a container. The bundle keeps <paramref name="data"/> (it is not copied), so the caller must not
    /// change it afterwards. A malformed container raises <see cref="BundleFormatException"/>.
    /// </summary>
    public static AssetBundle Open(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        ReadOnlySpan<byte> all = data;
        if (all.Length < BundleLayout.HeaderSize)
        {
            throw new BundleFormatException(name, $"{all.Length} bytes are too few for a container header ({BundleLayout.HeaderSize}).");
        }

        if (!all[..4].SequenceEqual(BundleLayout.Magic))
        {
            throw new BundleFormatException(name, "the bytes do not start with the container mark \"KZAB\".");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(all[4..]);
        if (version != BundleLayout.Version)
        {
            throw new BundleFormatException(name, $"container version {version} is not supported (expected {BundleLayout.Version}).");
        }

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(all[8..]);
        uint tableSize = BinaryPrimitives.ReadUInt32LittleEndian(all[12..]);
        uint dataSize = BinaryPrimitives.ReadUInt32LittleEndian(all[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(all[20..]);
        long expected = BundleLayout.HeaderSize + (long)tableSize + dataSize;
        if (expected != all.Length)
        {
            throw new BundleFormatException(name, $"the header describes {expected} bytes but there are {all.Length} (truncated or padded).");
        }

        // The count is checked against the table's real size before anything is sized by it.
        if (count > tableSize / BundleLayout.EntryFixedSize)
        {
            throw new BundleFormatException(name, $"{count} assets cannot fit a table of {tableSize} bytes.");
        }

        ReadOnlySpan<byte> table = all.Slice(BundleLayout.HeaderSize, (int)tableSize);
        if (Crc32.Compute(table) != tableCrc)
        {
            throw new BundleFormatException(name, "the asset table fails its CRC check.");
        }

        var entries = new Entry[count];
        var byName = new Dictionary<string, int>((int)count, StringComparer.Ordinal);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (table.Length - at < BundleLayout.EntryFixedSize)
            {
                throw new BundleFormatException(name, $"the table ends inside entry {i}.");
            }

            var kind = (AssetKind)table[at];
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException(name, $"entry {i} has unknown kind {table[at]}.");
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[(at + 1)..]);
            if (nameLength == 0 || nameLength > BundleLayout.MaxNameBytes || table.Length - at - 3 < nameLength + 12)
            {
                throw new BundleFormatException(name, $"entry {i} has a name length of {nameLength} that does not fit the table.");
            }

            string assetName;
            try
            {
                assetName = StrictUtf8.GetString(table.Slice(at + 3, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException(name, $"entry {i} has a name that is not UTF-8.");
            }

            at += 3 + nameLength;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(table[at..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(table[(at + 4)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(at + 8)..]);
            at += 12;
            if ((ulong)offset + length > dataSize)
            {
                throw new BundleFormatException(name, $"asset '{assetName}' lies outside the data section.");
            }

            if (!byName.TryAdd(assetName, i))
            {
                throw new BundleFormatException(name, $"asset '{assetName}' appears twice.");
            }

            entries[i] = new Entry(assetName, kind, (int)offset, (int)length, crc);
        }

        if (at != table.Length)
        {
            throw new BundleFormatException(name, $"the table has {table.Length - at} bytes after its last entry.");
        }

        LoadedBundles run = RunServices.Current.Get<LoadedBundles>();
        var bundle = new AssetBundle(name, data, BundleLayout.HeaderSize + (int)tableSize, entries, byName, run);
        run.Open.Add(bundle);
        return bundle;
    }

    /// <summary>Asset names in bundle order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            names[i] = entries[i].Name;
        }

        return names;
    }

    public bool Contains(string assetName) => byName.ContainsKey(assetName);

    public AssetKind? GetKind(string assetName) => byName.TryGetValue(assetName, out int i) ? entries[i].Kind : null;

    /// <summary>
    /// The asset as a <typeparamref name="T"/>: <see cref="Texture2D"/>, <see cref="Sprite"/>, <see cref="TextAsset"/>,
    /// byte[], <see cref="TemplateDocument"/>, <see cref="SceneDocument"/>, <see cref="AudioClip"/>,
    /// <see cref="ShaderSource"/>, <see cref="Material"/>, <see cref="SpriteAtlas"/> or <see cref="Font"/>.
    /// Null when the bundle has no asset of that name.
    /// </summary>
    public T? Load<T>(string name) where T : class => (T?)Load(name, typeof(T));

    /// <summary>
    /// The asset as an object of <paramref name="type"/> (one of the types <see cref="Load{T}"/> takes, or
    /// <see cref="object"/> for the asset's own type), for callers that know the type only at run time.
    /// </summary>
    public object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Bundle '{Name}' was unloaded; asset '{name}' can no longer be loaded from it.");
        }

        return byName.TryGetValue(name, out int index) ? LoadEntry(index, type) : null;
    }

    /// <summary>
    /// Every asset that can be loaded as <typeparamref name="T"/>, in bundle order; asking for sprites also
    /// gives the sprites of every atlas in the bundle, in the atlas's order.
    /// </summary>
    public List<T> LoadAll<T>() where T : class
    {
        var results = new List<T>();
        CollectAll(typeof(T), results);
        return results;
    }

    /// <summary>The same as <see cref="LoadAll{T}"/> for a type known only at run time.</summary>
    public List<object> LoadAll(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var results = new List<object>();
        CollectAll(type, results);
        return results;
    }

    /// <summary>The name of the scene asset for a scene name ("UpdateScene" finds "scenes/UpdateScene.scene"), if any.</summary>
    public string? FindScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (IsUnloaded)
        {
            return null;
        }

        foreach (Entry entry in entries)
        {
            if (entry.Kind != AssetKind.Scene)
            {
                continue;
            }

            ReadOnlySpan<char> file = entry.Name.AsSpan(entry.Name.LastIndexOf('/') + 1);
            if (entry.Name == sceneName || file.SequenceEqual(sceneName)
                || (file.EndsWith(DocumentSceneSource.SceneExtension, StringComparison.Ordinal) && file[..^DocumentSceneSource.SceneExtension.Length].SequenceEqual(sceneName)))
            {
                return entry.Name;
            }
        }

        return null;
    }

    /// <summary>Closes the bundle: nothing more loads from it; assets already loaded stay valid.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        loaded.Clear();
        owner.Open.Remove(this);
    }

    private void CollectAll(Type type, System.Collections.IList results)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Bundle '{Name}' was unloaded.");
        }

        for (int i = 0; i < entries.Length; i++)
        {
            if (Accepts(entries[i].Kind, type))
            {
                results.Add(LoadEntry(i, type));
            }
            else if (type == typeof(Sprite) && entries[i].Kind == AssetKind.SpriteAtlas)
            {
                var atlas = (SpriteAtlas)LoadEntry(i, typeof(SpriteAtlas));
                foreach (string sprite in atlas.SpriteNames)
                {
                    results.Add(atlas.GetSprite(sprite)!);
                }
            }
        }
    }

    private static bool Accepts(AssetKind kind, Type type) => type == typeof(byte[]) || type == typeof(TextAsset) || type == typeof(object) || kind switch
    {
        AssetKind.Texture => type == typeof(Texture2D) || type == typeof(Sprite),
        AssetKind.Template => type == typeof(TemplateDocument),
        AssetKind.Scene => type == typeof(SceneDocument),
        AssetKind.AudioClip => type == typeof(AudioClip),
        AssetKind.Shader => type == typeof(ShaderSource),
        AssetKind.Material => type == typeof(Material),
        AssetKind.SpriteAtlas => type == typeof(SpriteAtlas),
        AssetKind.Font => type == typeof(Font),
        _ => false,
    };

    private object LoadEntry(int index, Type type)
    {
        Entry entry = entries[index];
        if (!Accepts(entry.Kind, type))
        {
            throw new InvalidOperationException($"Bundle '{Name}': asset '{entry.Name}' is a {entry.Kind} and cannot be loaded as {type.Name}.");
        }

        if (type == typeof(object))
        {
            type = DefaultType(entry.Kind);
        }

        if (loaded.TryGetValue((index, type), out object? cached))
        {
            return cached;
        }

        ReadOnlySpan<byte> data = bytes.AsSpan(dataStart + entry.Offset, entry.Length);
        if (Crc32.Compute(data) != entry.Crc)
        {
            throw new BundleFormatException(Name, $"asset '{entry.Name}' fails its CRC check (its bytes are damaged).");
        }

        object asset;
        try
        {
            asset = Decode(entry, data, type);
        }
        catch (Exception error) when (error is FormatException or DocumentException or System.Text.Json.JsonException or DecoderFallbackException
            or InvalidOperationException or KeyNotFoundException)
        {
            throw new BundleFormatException(Name, $"asset '{entry.Name}' cannot be read: {error.Message}", error);
        }

        loaded[(index, type)] = asset;
        return asset;
    }

    private static Type DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Template => typeof(TemplateDocument),
        AssetKind.Scene => typeof(SceneDocument),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Shader => typeof(ShaderSource),
        AssetKind.Material => typeof(Material),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(Font),
        AssetKind.Text => typeof(TextAsset),
        _ => typeof(byte[]),
    };

    private object Decode(Entry entry, ReadOnlySpan<byte> data, Type type)
    {
        if (type == typeof(byte[]))
        {
            return data.ToArray();
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(entry.Name, data.ToArray());
        }

        if (type == typeof(Texture2D))
        {
            return Png.Decode(data, entry.Name);
        }

        if (type == typeof(Sprite))
        {
            return Sprite.FromTexture((Texture2D)LoadEntry(byName[entry.Name], typeof(Texture2D)));
        }

        if (type == typeof(AudioClip))
        {
            return new AudioClip(entry.Name, data.ToArray());
        }

        if (type == typeof(Font))
        {
            return Font.FromBytes(data.ToArray(), entry.Name);
        }

        string text = StrictUtf8.GetString(data);
        if (type == typeof(TemplateDocument))
        {
            return TemplateDocument.Parse(entry.Name, text, this);
        }

        if (type == typeof(SceneDocument))
        {
            return SceneDocument.Parse(entry.Name, text, this);
        }

        if (type == typeof(ShaderSource))
        {
            return ShaderSource.Parse(entry.Name, text);
        }

        if (type == typeof(Material))
        {
            return Material.Parse(entry.Name, text, this);
        }

        return SpriteAtlas.Parse(entry.Name, text, this);
    }

    public override string ToString() => Name;

    private readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length, uint Crc);
}
