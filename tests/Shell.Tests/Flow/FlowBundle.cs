using KZ.Engine.Content;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>One version of one bundle as the content builder makes it: the container's stored form, its hash and its packed form.</summary>
public sealed class FlowBundle
{
    public FlowBundle(string name, uint priority, string[] dependencies, IReadOnlyList<(string Asset, AssetKind Kind, byte[] Data)> assets)
    {
        Name = name;
        Priority = priority;
        Dependencies = dependencies;
        Assets = assets;
        var writer = new AssetBundleWriter();
        foreach ((string asset, AssetKind kind, byte[] data) in assets)
        {
            writer.Add(asset, kind, data);
        }

        Stored = EncryptionCodec.Encode(writer.ToArray(), FlowWorld.Key);
        Hash = BundleHash.Of(name, Stored);
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(Stored), Stored.Length, packed, preset: 1);
        Packed = packed.ToArray();
        Size = (uint)Math.Max(1, (Packed.Length + 1023) / 1024);
    }

    public string Name { get; }

    public uint Priority { get; }

    public string[] Dependencies { get; }

    public IReadOnlyList<(string Asset, AssetKind Kind, byte[] Data)> Assets { get; }

    /// <summary>The file as the local store keeps it.</summary>
    public byte[] Stored { get; }

    public string Hash { get; }

    /// <summary>The file as it travels and as the package holds it.</summary>
    public byte[] Packed { get; }

    /// <summary>The size the manifests list, in KiB; a test may declare more than the file has.</summary>
    public uint Size { get; set; }

    public AB Entry() => new()
    {
        bundle = Name,
        priority = Priority,
        size = Size,
        hash = Hash,
        dependencies = Dependencies,
        assets = [.. Assets.Select(a => a.Asset)],
    };

    /// <summary>The same bundle with its first filler asset edited (a few bytes changed, some added): a patchable new version.</summary>
    public FlowBundle Edited(int seed)
    {
        var assets = Assets.ToList();
        int filler = assets.FindIndex(a => a.Kind == AssetKind.Bytes);
        if (filler < 0)
        {
            assets.Add(($"{FlowContent.Root}{Name}/{Name.Replace('/', '_')}_edit.bin", AssetKind.Bytes, FlowContent.Filler(2000, seed)));
        }
        else
        {
            assets[filler] = (assets[filler].Asset, AssetKind.Bytes, FlowContent.Edit(assets[filler].Data, seed));
        }

        return new FlowBundle(Name, Priority, Dependencies, assets);
    }

    /// <summary>The same bundle with one asset's bytes replaced.</summary>
    public FlowBundle WithAsset(string asset, AssetKind kind, byte[] data)
    {
        var assets = Assets.ToList();
        int at = assets.FindIndex(a => a.Asset == asset);
        if (at < 0)
        {
            assets.Add((asset, kind, data));
        }
        else
        {
            assets[at] = (asset, kind, data);
        }

        return new FlowBundle(Name, Priority, Dependencies, assets);
    }
}
