using System.Text;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Java;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

/// <summary>
/// A shell world with a local store and a package folder, a fixed bundle key for its run, and helpers that
/// write real stored bundles, packed package bundles and manifests.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    public const string Root = "Assets/HotRes/Test/";

    public static readonly EncryptionKey Key = EncryptionKey.FromBase64(Convert.ToBase64String(Enumerable.Range(7, 32).Select(i => (byte)i).ToArray()));

    private readonly ShellWorld shell;

    public AssetWorld(PlatformKind platform = PlatformKind.AndroidPlayer)
    {
        shell = new ShellWorld(platform);
        EncryptionLibrary.UseKey(Key);
        var hostObject = new SceneObject("Host");
        SceneObject.KeepAcrossScenes(hostObject);
        Host = hostObject.AddComponent<RoutineHost>();
    }

    public string Package => shell.Package;

    public string Data => shell.Data;

    public HeadlessPlayer Player => shell.Player;

    /// <summary>A behaviour kept across scene changes that tests run routines on.</summary>
    public RoutineHost Host { get; }

    public void Frames(int count) => shell.Frames(count);

    /// <summary>
    /// Runs frames until the routine has ended. Routines that wait on worker threads (unpacking) need wall
    /// time as well as frames, so the frames are spaced once the first few did not suffice.
    /// </summary>
    public void RunToEnd(Routine routine, int limit = 600)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; !routine.IsDone && (i < limit || DateTime.UtcNow < giveUp); i++)
        {
            Frames(1);
            if (i >= limit / 2)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(routine.IsDone, "The routine did not end.");
    }

    public static byte[] Container(params (string Name, AssetKind Kind, string Text)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach ((string name, AssetKind kind, string text) in assets)
        {
            writer.AddText(name, kind, text);
        }

        return writer.ToArray();
    }

    public static string Template(string rootName) => "{\"objects\":[{\"name\":\"" + rootName + "\"}]}";

    public static string Scene(params string[] rootNames) =>
        "{\"objects\":[" + string.Join(",", rootNames.Select(n => "{\"name\":\"" + n + "\"}")) + "]}";

    /// <summary>An entry in the plain form whose assets lie under the test root.</summary>
    public static AB Entry(string bundle, string[] dependencies, params string[] fileNames) => new()
    {
        bundle = bundle,
        hash = "h-" + bundle,
        priority = 1,
        size = 1,
        dependencies = dependencies,
        assets = fileNames.Select(f => Root + f).ToArray(),
    };

    /// <summary>Writes a bundle of text assets (templates by default) to the local store in its stored form.</summary>
    public AB Store(string bundle, string[] dependencies, params string[] fileNames)
    {
        AB ab = Entry(bundle, dependencies, fileNames);
        StoreContainer(bundle, Container(fileNames.Select(f => (Root + f, AssetBundleWriter.KindFromFileName(f), ContentOf(f))).ToArray()));
        return ab;
    }

    /// <summary>Writes a bundle of the given assets to the local store in its stored form.</summary>
    public void StoreAssets(string bundle, params (string Name, AssetKind Kind, byte[] Data)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach ((string name, AssetKind kind, byte[] data) in assets)
        {
            writer.Add(name, kind, data);
        }

        StoreContainer(bundle, writer.ToArray());
    }

    /// <summary>An atlas bundle's assets: the picture "{name}.png" (one pixel per sprite) and "{name}.atlas" naming one sprite per pixel.</summary>
    public static (string Name, AssetKind Kind, byte[] Data)[] AtlasAssets(string name, params string[] sprites)
    {
        string picture = Root + name + ".png";
        var atlas = new StringBuilder("{\"texture\":\"" + picture + "\",\"sprites\":[");
        for (int i = 0; i < sprites.Length; i++)
        {
            atlas.Append(i == 0 ? "" : ",").Append("{\"name\":\"").Append(sprites[i]).Append("\",\"rect\":[").Append(i).Append(",0,1,1]}");
        }

        atlas.Append("]}");
        return
        [
            (picture, AssetKind.Texture, Png.Encode(new Texture2D(Math.Max(1, sprites.Length), 1))),
            (Root + name + ".atlas", AssetKind.SpriteAtlas, Encoding.UTF8.GetBytes(atlas.ToString())),
            (Root + name + ".txt", AssetKind.Text, "not a sprite"u8.ToArray()),
        ];
    }

    public void StoreContainer(string bundle, byte[] container)
    {
        string file = PathHelper.BundleToLocalFile(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, EncryptionCodec.Encode(container, Key));
    }

    /// <summary>Writes a bundle into the package as the content builder does: stored form, then LZMA-packed, with the ".tt" suffix.</summary>
    public AB Pack(string bundle, string[] dependencies, params string[] fileNames)
    {
        AB ab = Entry(bundle, dependencies, fileNames);
        byte[] stored = EncryptionCodec.Encode(Container(fileNames.Select(f => (Root + f, AssetBundleWriter.KindFromFileName(f), ContentOf(f))).ToArray()), Key);
        string file = Path.Combine(Package, bundle + PathHelper.Suffix);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var input = new MemoryStream(stored);
        using var output = File.Create(file);
        LzmaAlone.Encode(input, stored.Length, output);
        return ab;
    }

    public void WriteInpackManifest(params AB[] entries) => WriteManifest(Path.Combine(Package, PathHelper.InpackManifestName), entries);

    public static void WriteManifest(string path, params AB[] entries)
    {
        var manifest = new FullManifest();
        foreach (AB ab in entries)
        {
            manifest.AddAB(ab);
        }

        manifest.WriteTo(path);
    }

    /// <summary>The Java side of a phone as far as the package reader needs it: the activity and the reader class.</summary>
    public PackageReader RegisterPackageReader()
    {
        JavaBridge.RegisterClass(JavaBridge.PlayerClassName, new PlayerClass());
        return PackageReader.Register();
    }

    public void Dispose()
    {
        JavaBridge.UnregisterClass(JavaBridge.PlayerClassName);
        JavaBridge.UnregisterClass(PackageReader.JavaName);
        shell.Dispose();
    }

    private static string ContentOf(string fileName) => AssetBundleWriter.KindFromFileName(fileName) switch
    {
        AssetKind.Template => Template(Path.GetFileNameWithoutExtension(fileName)),
        AssetKind.Scene => Scene(Path.GetFileNameWithoutExtension(fileName) + "Root"),
        _ => "text of " + fileName,
    };

    private sealed class PlayerClass : IJavaClass
    {
        private readonly Activity activity = new();

        public object? CallStatic(string method, object?[] args) => throw new JavaException("java.lang.NoSuchMethodError: " + method);

        public object? GetStatic(string field) => field == BytesLoader.CurrentActivityField ? activity : throw new JavaException("java.lang.NoSuchFieldError: " + field);
    }

    private sealed class Activity : IJavaObject
    {
        public object? Call(string method, object?[] args) => null;
    }
}
