/*
 * Builds small content folders with the content builder and checks what lands on disk: the app
 * package, the per-version server tree, and the patches between versions. MakeContent lays out the
 * input, Run or Program.Main performs the build, and Unpack and PackageKey undo the packing and
 * encryption so that the result can be compared with the input. Tests that expect success go
 * through Run and judge the files, while those that expect a refusal call Program.Main for its
 * exit code and check that nothing was left behind. Publishing needs an earlier build in the same
 * output folder and the same key file.
 */
using System.Text.Json;
using KZ.Tools.ContentBuilder;
using QuorinHot;

namespace KZ.Tools.Tests.ContentBuilder;

public sealed class BuildTests
{
    /// <summary>
    /// Makes compressible but uneven test data: about one byte in three is random and the others
    /// repeat the name, so for "login" a plain byte at index 7 is 'g' (7 % 5 = 2). The seed comes
    /// from the string's hash, which .NET varies from process to process. The same name and length
    /// give equal bytes within one run but not across runs, so no expected hash or byte may be
    /// written into a test. The name must not be empty, since its length is the divisor.
    /// </summary>
    private static byte[] Container(string name, int length)
    {
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) & 0xFFFF);
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(random.Next(3) == 0 ? random.Next(256) : name[i % name.Length]);
        }

        return data;
    }

    /// <summary>
    /// Lays out a content folder as the build expects it: a package folder whose files are shipped
    /// along, bundles.json, and the files the bundles are made of. The keys of the dictionary are
    /// paths relative to the content folder, and their parent folders are created on the way.
    /// </summary>
    private static string MakeContent(TempFolder folder, Dictionary<string, byte[]> containers, string bundles)
    {
        string content = Directory.CreateDirectory(folder.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "package", "Resources"));
        File.WriteAllText(Path.Combine(content, "package", "Resources", "notice.txt"), "built-in");
        File.WriteAllText(Path.Combine(content, "package", "ChannelCfg.byte"), "{\"Platform\":\"android\",\"Version\":\"1.0.0\",\"Language\":\"zh\",\"VmsUrl\":\"http://127.0.0.1:22001\",\"Channel\":\"dev\",\"SkipVms\":false}");
        File.WriteAllText(Path.Combine(content, "bundles.json"), bundles);
        foreach ((string file, byte[] bytes) in containers)
        {
            string path = Path.Combine(content, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return content;
    }

    /// <summary>
    /// The three bundles cover the cases the tests rely on: ui/login depends on a bundle declared
    /// after it, and battle is kept out of the package by "inpack": false while still going to the
    /// server tree. The asset files do not exist on disk, which is allowed because each bundle
    /// names a ready-made container in "file".
    /// </summary>
    private const string Bundles = """
        { "bundles": [
          { "bundle": "ui/login", "priority": 5, "dependencies": ["ui/common"], "file": "c/login.bin",
            "assets": ["Assets/HotRes/UI/Login/LoginPanel.png", "Assets/HotRes/UI/Login/ServerList.png"] },
          { "bundle": "ui/common", "priority": 1, "file": "c/common.bin", "assets": ["Assets/HotRes/UI/Common/Button.png"] },
          { "bundle": "battle", "priority": 50, "file": "c/battle.bin", "inpack": false, "assets": ["Assets/HotRes/Battle/Map.prefab"] }
        ] }
        """;

    private static Dictionary<string, byte[]> Containers() => new()
    {
        ["c/login.bin"] = Container("login", 120_000),
        ["c/common.bin"] = Container("common", 40_000),
        ["c/battle.bin"] = Container("battle", 300_000),
    };

    /// <summary>
    /// Checks nothing itself; the calling test judges the build by the files it leaves.
    /// </summary>
    private static void Run(params string[] args) => Program.Run(args, TextWriter.Null, new Progress(TextWriter.Null, interactive: false));

    /// <summary>
    /// Undoes only the LZMA layer. For a bundle the result is still encrypted and needs
    /// EncryptionCodec.Decode with the package key.
    /// </summary>
    private static byte[] Unpack(string file)
    {
        var plain = new MemoryStream();
        using FileStream input = File.OpenRead(file);
        Assert.True(LzmaAlone.Decode(input, plain));
        return plain.ToArray();
    }

    /// <summary>
    /// Reads the bundle key back from the built ChannelCfg.byte, where the app would find it. The
    /// check on Channel shows that the settings supplied with the content survive the build.
    /// </summary>
    private static EncryptionKey PackageKey(string package)
    {
        using JsonDocument config = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "ChannelCfg.byte")));
        Assert.Equal("dev", config.RootElement.GetProperty("Channel").GetString());
        return EncryptionKey.FromBase64(config.RootElement.GetProperty(EncryptionKey.SettingName).GetString()!);
    }

    [Fact]
    public void BuildWritesThePackageAndTheServerTree()
    {
        using var folder = new TempFolder();
        Dictionary<string, byte[]> containers = Containers();
        string content = MakeContent(folder, containers, Bundles);

        Run("build", content, folder.File("out"), "--version", "1.0.0", "--key-file", folder.File("keys", "bundle.key"));

        string package = folder.File("out", "package");
        // The version becomes a folder name without its dots: 1.0.0 gives 100, 1.0.1 gives 101 and
        // 1.1.0 gives 110.
        string tree = folder.File("out", "versions", "100", "content");
        EncryptionKey key = PackageKey(package);
        FullManifest inpack = FullManifest.Read(Path.Combine(package, "manifest_in"))!;
        Assert.Equal(["ui/common", "ui/login"], inpack.GetABs().Select(ab => ab.bundle).Order(StringComparer.Ordinal));
        // Assets are found by bare file name whatever the case, and the next check shows that the
        // path comes back in the casing of bundles.json.
        Assert.Equal("ui/login", inpack.GetABIndexer("serverlist.PNG")!.ab.bundle);
        Assert.Equal("Assets/HotRes/UI/Login/ServerList.png", inpack.GetABIndexer("ServerList.png")!.Asset);
        Assert.False(File.Exists(Path.Combine(package, "battle.tt")));

        var full = new FullManifest();
        // The server's manifest2 is the packed text form of the full manifest, unlike the
        // package's manifest_in, which is read as it lies on disk.
        full.ReadFromString2(System.Text.Encoding.UTF8.GetString(Unpack(Path.Combine(tree, "manifest2"))));
        SSOManifest list = SSOManifest.ReadFromFile(Path.Combine(tree, "manifest_"))!;
        Assert.True(full.MatchTo(list));
        // A first build has no earlier version to start from, so its list carries no patches.
        Assert.Null(list.patches);
        foreach ((string bundle, string file) in new[] { ("ui/login", "c/login.bin"), ("ui/common", "c/common.bin"), ("battle", "c/battle.bin") })
        {
            byte[] stored = Unpack(Path.Combine(tree, bundle + ".tt"));
            // The layers must come off in this order: LZMA first, then the encryption, which
            // leaves the original container bytes.
            Assert.Equal(containers[file], EncryptionCodec.Decode(stored, key));
            AB ab = full.GetAbByBundle(bundle)!;
            // The hash covers the bundle name and the stored bytes, which are encrypted but not
            // LZMA-packed, whereas the size below is that of the packed file, the amount to
            // download.
            Assert.Equal(BundleHash.Of(bundle, stored), ab.hash);
            Assert.Equal(ContentBuild.KiB(new FileInfo(Path.Combine(tree, bundle + ".tt")).Length), ab.size);
        }
    }

    [Fact]
    public void BundlesWithoutAFileAreContainersOfTheirAssetFiles()
    {
        using var folder = new TempFolder();
        var assets = new Dictionary<string, byte[]>
        {
            ["Assets/HotRes/UI/Login/LoginPanel.prefab"] = "{\"objects\":[]}"u8.ToArray(),
            ["Assets/HotRes/UI/Login/Notes.txt"] = "hello"u8.ToArray(),
        };
        // Without "file", the builder has to make the container itself from the listed assets, so
        // here the asset files must really exist under the content folder.
        string content = MakeContent(folder, assets, """
            { "bundles": [ { "bundle": "ui/login", "priority": 5,
              "assets": ["Assets/HotRes/UI/Login/LoginPanel.prefab", "Assets/HotRes/UI/Login/Notes.txt"] } ] }
            """);

        Run("build", content, folder.File("out"), "--version", "1.0.0", "--key-file", folder.File("k"));

        string package = folder.File("out", "package");
        byte[] container = EncryptionCodec.Decode(Unpack(Path.Combine(package, "ui/login.tt")), PackageKey(package));
        KZ.Engine.Content.AssetBundle bundle = KZ.Engine.Content.AssetBundle.Open(container, "ui/login");
        // The container lists its assets under their full paths and in the order of bundles.json.
        Assert.Equal(["Assets/HotRes/UI/Login/LoginPanel.prefab", "Assets/HotRes/UI/Login/Notes.txt"], bundle.GetAllAssetNames());
        Assert.Equal("hello"u8.ToArray(), bundle.Load<byte[]>("Assets/HotRes/UI/Login/Notes.txt"));
        Assert.Equal("built-in", File.ReadAllText(Path.Combine(package, "Resources", "notice.txt")));
    }

    [Fact]
    public void APackageFileMayNotReplaceABuiltOne()
    {
        using var folder = new TempFolder();
        string content = MakeContent(folder, Containers(), Bundles);
        // The build writes its own manifest_in into the package, so a supplied file of that name
        // would clash with it. The whole build is refused with the data error code, and no package
        // folder remains.
        File.WriteAllText(Path.Combine(content, "package", "manifest_in"), "forged=");

        Assert.Equal(65, Program.Main(["build", content, folder.File("out"), "--version", "1.0.0", "--key-file", folder.File("k")]));
        Assert.False(Directory.Exists(folder.File("out", "package")));
    }

    [Fact]
    public void CodeFilesGoIntoThePackageAndTheCodeTree()
    {
        using var folder = new TempFolder();
        string content = MakeContent(folder, Containers(), Bundles);
        string code = Directory.CreateDirectory(folder.File("code")).FullName;
        File.WriteAllBytes(Path.Combine(code, "ZEZozAve.dll"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(code, "ZEZozAve.pdb"), [4, 5]);

        // Version 1.0.1 puts the code under versions/101/code, beside that version's content
        // folder.
        Run("build", content, folder.File("out"), "--version", "1.0.1", "--key-file", folder.File("k"), "--code", code);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder.File("out", "package", "ZEZozAve.dll")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder.File("out", "versions", "101", "code", "ZEZozAve.dll")));
        Assert.Equal([4, 5], File.ReadAllBytes(folder.File("out", "versions", "101", "code", "ZEZozAve.pdb")));
    }

    /// <summary>
    /// A version that cannot be turned into a number is a usage error with code 2, not a data error
    /// with 65, and it must be caught before the output folder is created.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("")]
    [InlineData("99.99.99.99.99")]
    public void VersionsThatMakeNoNumberExitWithCodeTwo(string version)
    {
        using var folder = new TempFolder();
        string content = MakeContent(folder, Containers(), Bundles);

        Assert.Equal(2, Program.Main(["build", content, folder.File("out"), "--version", version, "--key-file", folder.File("k")]));
        Assert.False(Directory.Exists(folder.File("out")));
    }

    [Fact]
    public void SameInputGivesTheSameBytes()
    {
        using var folder = new TempFolder();
        string content = MakeContent(folder, Containers(), Bundles);
        // No key exists at this path yet, so the first build has to supply one. Both builds must
        // then share it, because a different key would change the encrypted bytes.
        string key = folder.File("keys", "bundle.key");

        Run("build", content, folder.File("a"), "--version", "1.0.0", "--key-file", key);
        Run("build", content, folder.File("b"), "--version", "1.0.0", "--key-file", key);

        // Directory listings come in no guaranteed order, so relative paths are sorted before
        // comparing. Checking the lists first also catches a file that exists in just one of the
        // two outputs.
        string[] files = [.. Directory.GetFiles(folder.File("a"), "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(folder.File("a"), file)).Order(StringComparer.Ordinal)];
        Assert.Equal(files, Directory.GetFiles(folder.File("b"), "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(folder.File("b"), file)).Order(StringComparer.Ordinal));
        foreach (string file in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder.File("a"), file)), File.ReadAllBytes(Path.Combine(folder.File("b"), file)));
        }
    }

    [Fact]
    public void PublishPatchesChangedBundlesFromThePreviousVersion()
    {
        using var folder = new TempFolder();
        Dictionary<string, byte[]> containers = Containers();
        string content = MakeContent(folder, containers, Bundles);
        string key = folder.File("keys", "bundle.key");
        string output = folder.File("out");
        Run("build", content, output, "--version", "1.0.0", "--key-file", key);
        FullManifest first = new();
        first.ReadFromString2(System.Text.Encoding.UTF8.GetString(Unpack(folder.File("out", "versions", "100", "content", "manifest2"))));
        byte[] login = containers["c/login.bin"];
        // Inserting 700 bytes at offset 5000 shifts everything behind them, so the patch stays
        // small only if the diff can match moved data. The other containers stay untouched.
        File.WriteAllBytes(Path.Combine(content, "c/login.bin"), [.. login[..5000], .. Container("inserted", 700), .. login[5000..]]);

        Run("publish", content, output, "--version", "1.1.0", "--key-file", key);

        string tree = folder.File("out", "versions", "110", "content");
        SSOManifest list = SSOManifest.ReadFromFile(Path.Combine(tree, "manifest_"))!;
        string oldHash = first.GetHash("ui/login")!;
        Assert.NotEqual(oldHash, list.bundleHashMap["ui/login"].hash);
        // An unchanged container under the same key keeps its hash, which is how publishing can
        // tell that no patch is needed.
        Assert.Equal(first.GetHash("ui/common"), list.bundleHashMap["ui/common"].hash);
        // Patches are keyed by the hash of the version they start from, so a client can look one
        // up by the hash of the bundle it already holds. Only ui/login changed, hence exactly one
        // entry.
        Assert.Equal([oldHash], list.patches!.Keys);
        string patch = Path.Combine(tree, "Patches", oldHash + ".tt");
        Assert.Equal(ContentBuild.KiB(new FileInfo(patch).Length), list.GetPatch(oldHash));

        using var oldStored = new MemoryStream(Unpack(folder.File("out", "versions", "100", "content", "ui/login.tt")));
        var patched = new MemoryStream();
        // The patch works on the stored, still encrypted bytes, so it can be applied without the
        // key. Both sides are unpacked from LZMA first.
        BSDiffPatch.Apply(oldStored, () => File.OpenRead(patch), patched);
        Assert.Equal(Unpack(Path.Combine(tree, "ui/login.tt")), patched.ToArray());
        Assert.True(new FileInfo(patch).Length < new FileInfo(Path.Combine(tree, "ui/login.tt")).Length / 2);
    }

    /// <summary>
    /// Each row breaks one rule: a name that climbs out of the tree, an unknown dependency, a
    /// negative priority, a file outside the content, an asset outside Assets/HotRes, names that
    /// differ only in case, a name the build uses itself, an asset path that climbs, a missing
    /// asset file, a bundle with neither file nor assets, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "bundle": "../evil", "priority": 1, "file": "c/login.bin" } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "file": "c/login.bin", "dependencies": ["missing"] } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": -1, "file": "c/login.bin" } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "file": "../../etc/passwd" } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "file": "c/login.bin", "assets": ["Assets/Other/x.png"] } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "file": "c/login.bin" }, { "bundle": "A", "priority": 2, "file": "c/login.bin" } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "manifest2", "priority": 1, "file": "c/login.bin" } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "assets": ["Assets/HotRes/../../x.png"] } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1, "assets": ["Assets/HotRes/missing.png"] } ] }""")]
    [InlineData("""{ "bundles": [ { "bundle": "a", "priority": 1 } ] }""")]
    [InlineData("not json")]
    public void BadContentExitsWithTheDataErrorCode(string bundles)
    {
        using var folder = new TempFolder();
        string content = MakeContent(folder, Containers(), bundles);

        Assert.Equal(65, Program.Main(["build", content, folder.File("out"), "--version", "1.0.0", "--key-file", folder.File("k")]));
        Assert.False(Directory.Exists(folder.File("out", "package")));
    }
}
