using System.Text;
using KZ.Engine.Content;
using QRFramework;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Shell.Tests.Flow;

/// <summary>
/// A version of the content: its bundles and code files, written into the package or published for the servers
/// the way the content builder lays them out.
/// </summary>
public sealed class FlowContent
{
    public const string Root = "Assets/HotRes/";
    public const string MainPrefabAsset = Root + "Update/Main.prefab";
    public const string UpdateSceneAsset = Root + "Update/UpdateScene.scene";
    public const string BackgroundAsset = Root + "Update/bg_a.png";
    public const string HallSceneAsset = Root + "Hall/HallScene.scene";

    /// <summary>The code signing pair of every flow test: the package holds the public half, each version's code is signed.</summary>
    public static readonly (string PrivateKey, string PublicKey) CodeKeys = CodeSignature.CreateKeyPair();

    private readonly List<FlowBundle> bundles = [];

    public FlowContent(int number, byte[]? code = null)
    {
        Number = number;
        Code = code ?? Filler(3000, number);
        Symbols = Filler(500, number + 1);
        Signature = CodeSignature.Sign(Code, CodeKeys.PrivateKey);
    }

    public int Number { get; }

    public IReadOnlyList<FlowBundle> Bundles => bundles;

    public byte[] Code { get; }

    public byte[] Symbols { get; }

    public byte[] Signature { get; }

    public FlowBundle this[string name] => bundles.Single(b => b.Name == name);

    /// <summary>
    /// The sample at version 100: the update scene's bundle (the update scene and the main object's template),
    /// two required bundles, the hall's bundle with the hall scene, a background bundle and an optional one.
    /// </summary>
    public static FlowContent Sample()
    {
        var content = new FlowContent(100);
        content.Set(new FlowBundle(BundleManager.UpdateSceneBundle, 0, [],
        [
            (MainPrefabAsset, AssetKind.Template, Utf8(FlowDocuments.MainPrefab)),
            (UpdateSceneAsset, AssetKind.Scene, Utf8(FlowDocuments.UpdateScene)),
            (BackgroundAsset, AssetKind.Texture, Png.Encode(new Texture2D(2, 2))),
            (Root + "Update/update.bin", AssetKind.Bytes, Filler(20_000, 1)),
        ]));
        content.Set(Plain("ui/common", 5, 40_000, 2));
        content.Set(new FlowBundle("ui/hall", 5, ["ui/common"],
        [
            (HallSceneAsset, AssetKind.Scene, Utf8(FlowDocuments.HallScene(100))),
            (Root + "Hall/hall.bin", AssetKind.Bytes, Filler(30_000, 3)),
        ]));
        content.Set(Plain("bg/music", 50, 25_000, 4));
        content.Set(Plain("opt/extra", 100, 10_000, 5));
        return content;
    }

    /// <summary>
    /// Version 101 of the sample: the update scene's bundle and "ui/common" edited (patchable), the hall's bundle
    /// rewritten with its new scene, a new required bundle, the background and optional bundles unchanged.
    /// </summary>
    public static FlowContent Update(FlowContent from)
    {
        var content = new FlowContent(101);
        foreach (FlowBundle bundle in from.Bundles)
        {
            content.Set(bundle);
        }

        content.Set(from[BundleManager.UpdateSceneBundle].Edited(11));
        content.Set(from["ui/common"].Edited(12));
        content.Set(new FlowBundle("ui/hall", 5, ["ui/common"],
        [
            (HallSceneAsset, AssetKind.Scene, Utf8(FlowDocuments.HallScene(101))),
            (Root + "Hall/hall.bin", AssetKind.Bytes, Filler(30_000, 13)),
        ]));
        content.Set(Plain("ui/new", 7, 35_000, 14));
        return content;
    }

    public static FlowBundle Plain(string name, uint priority, int bytes, int seed) =>
        new(name, priority, [], [(Root + name + "/" + name.Replace('/', '_') + ".bin", AssetKind.Bytes, Filler(bytes, seed))]);

    public void Set(FlowBundle bundle)
    {
        int at = bundles.FindIndex(b => b.Name == bundle.Name);
        if (at < 0)
        {
            bundles.Add(bundle);
        }
        else
        {
            bundles[at] = bundle;
        }
    }

    public FullManifest FullManifest(Func<FlowBundle, bool>? include = null)
    {
        var manifest = new FullManifest();
        foreach (FlowBundle bundle in bundles)
        {
            if (include is null || include(bundle))
            {
                manifest.AddAB(bundle.Entry());
            }
        }

        return manifest;
    }

    /// <summary>Writes the package: every bundle the filter keeps (all by default) packed, its manifest and the code files.</summary>
    public void WritePackage(string packageFolder, Func<FlowBundle, bool>? inpack = null)
    {
        foreach (FlowBundle bundle in bundles)
        {
            if (inpack is null || inpack(bundle))
            {
                Write(Path.Combine(packageFolder, bundle.Name + PathHelper.Suffix), bundle.Packed);
            }
        }

        FullManifest(inpack).WriteTo(Path.Combine(packageFolder, PathHelper.InpackManifestName));
        Write(Path.Combine(packageFolder, PathHelper.CodeFileName), Code);
        Write(Path.Combine(packageFolder, PathHelper.SymbolsFileName), Symbols);
        Write(Path.Combine(packageFolder, HotFixCodeManager.SignatureFileName), Signature);
        Write(Path.Combine(packageFolder, CodeSignature.PublicKeyFileName), Utf8(CodeKeys.PublicKey));
    }

    /// <summary>
    /// Publishes this version for the servers: the list with the patch table from <paramref name="previous"/>
    /// (bundles named in <paramref name="noPatch"/> get none), the packed full manifest, the packed bundles, the
    /// patches and the code. The version appears once its folder is complete.
    /// </summary>
    public void Publish(string publishedRoot, FlowContent? previous = null, IReadOnlyCollection<string>? noPatch = null, FullManifest? fullManifest = null)
    {
        string final = Path.Combine(publishedRoot, "versions", Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string building = final + ".partial";
        string content = Path.Combine(building, "content");
        var list = new SSOManifest();
        var patches = new Dictionary<string, uint>();
        foreach (FlowBundle bundle in bundles)
        {
            list.Add(bundle.Entry());
            Write(Path.Combine(content, bundle.Name + PathHelper.Suffix), bundle.Packed);
            FlowBundle? old = previous?.Bundles.FirstOrDefault(b => b.Name == bundle.Name);
            if (old is not null && old.Hash != bundle.Hash && noPatch?.Contains(bundle.Name) != true)
            {
                byte[] patch = Diff(old.Stored, bundle.Stored);
                Write(Path.Combine(content, PathHelper.PatchesFolder + old.Hash + PathHelper.Suffix), patch);
                patches[old.Hash] = (uint)Math.Max(1, (patch.Length + 1023) / 1024);
            }
        }

        if (patches.Count > 0)
        {
            list.patches = patches;
        }

        Directory.CreateDirectory(content);
        list.WriteTo(Path.Combine(content, PathHelper.SSOManifestName));
        var text = new StringWriter();
        (fullManifest ?? FullManifest()).WriteTo(text);
        Write(Path.Combine(content, PathHelper.FullManifestName), Pack(Utf8(text.ToString())));
        string code = Path.Combine(building, "code");
        Write(Path.Combine(code, PathHelper.CodeFileName), Code);
        Write(Path.Combine(code, PathHelper.SymbolsFileName), Symbols);
        Write(Path.Combine(code, HotFixCodeManager.SignatureFileName), Signature);
        Directory.Move(building, final);
    }

    /// <summary>Poorly compressible bytes with some structure, different for each seed.</summary>
    public static byte[] Filler(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        random.NextBytes(data);
        for (int i = 0; i < length; i += 7)
        {
            data[i] = (byte)(i % 13);
        }

        return data;
    }

    /// <summary>A later version of the bytes: a few changed, some appended.</summary>
    public static byte[] Edit(byte[] old, int seed)
    {
        var random = new Random(seed);
        var data = new byte[old.Length + 500];
        old.CopyTo(data, 0);
        for (int i = 0; i < 30; i++)
        {
            data[random.Next(old.Length)] ^= 0x5A;
        }

        random.NextBytes(data.AsSpan(old.Length));
        return data;
    }

    public static byte[] Pack(byte[] plain)
    {
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(plain), plain.Length, packed, preset: 1);
        return packed.ToArray();
    }

    public static byte[] Diff(byte[] oldStored, byte[] newStored)
    {
        var patch = new MemoryStream();
        BSDiffer.Create(oldStored, newStored, patch);
        return patch.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
