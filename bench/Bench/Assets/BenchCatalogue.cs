/*
 * Prepares the bundle content the asset benchmarks look up and keeps it usable until disposal. The
 * constructor starts a headless player on a fresh temporary folder, writes every bundle encoded to
 * the local store while recording it in a RAM catalogue, then steps the player while the bundle
 * manager adopts that catalogue, and finally proves that an asset loads. Callers then go through
 * the shared BundleManager.Instance, using Names for what to ask.
 */
using System.Collections;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using QuorinHot;

namespace KZ.Bench.Assets;

/// <summary>
/// A headless world whose local store holds <c>bundles</c> stored bundles of ten 256-byte text assets each,
/// every bundle depending on the one before it and on the one at half its number, adopted by the bundle
/// manager through a RAM catalogue.
/// </summary>
internal sealed class BenchCatalogue : IDisposable
{
    public const int AssetsPerBundle = 10;

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-bench-assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlayer player;

    public BenchCatalogue(int bundles)
    {
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        // The bundles below are encoded with this same key, so it must be in use before the
        // manager reads them.
        EncryptionKey key = EncryptionKey.Generate();
        EncryptionLibrary.UseKey(key);
        var catalogue = new RamManifest();
        var names = new List<string>();
        byte[] text = new byte[256];
        Array.Fill(text, (byte)'x');
        for (int b = 0; b < bundles; b++)
        {
            var writer = new AssetBundleWriter();
            var assets = new string[AssetsPerBundle];
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                string file = "asset_" + b + "_" + a + ".txt";
                assets[a] = "Assets/HotRes/Bench/b" + b + "/" + file;
                writer.Add(assets[a], AssetKind.Text, text);
                names.Add(file);
            }

            // Only lower numbers are named, so the graph has no cycle: b7 lists b6 and b3. For 1
            // both rules give b0, hence its single entry.
            string[] dependencies = b switch
            {
                0 => [],
                1 => ["b0"],
                _ => ["b" + (b - 1), "b" + (b / 2)],
            };
            File.WriteAllBytes(PathHelper.BundleToLocalFile("b" + b), EncryptionCodec.Encode(writer.ToArray(), key));
            catalogue.AddAB(new AB { bundle = "b" + b, hash = "h" + b, assets = assets, dependencies = dependencies });
        }

        Names = names.ToArray();
        Catalogue = catalogue;
        var host = new SceneObject("host").AddComponent<Host>();
        Routine initiate = host.Run(BundleManager.Instance.Initiate(host, catalogue));
        // The routine advances as frames are stepped. The wait gives up after 100 frames without
        // an error of its own; the load check below decides.
        for (int i = 0; i < 100 && !initiate.IsDone; i++)
        {
            player.Step();
        }

        // Needs at least one bundle, since Names[^1] throws on an empty array.
        if (BundleManager.Instance.GetAsset(Names[^1], typeof(TextAsset)) is not TextAsset)
        {
            throw new InvalidOperationException("The last asset does not load; the figures would mean nothing.");
        }
    }

    /// <summary>Every asset's index name, bundle by bundle.</summary>
    public string[] Names { get; }

    public RamManifest Catalogue { get; }

    public void Dispose()
    {
        player.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private sealed class Host : Behaviour
    {
        public Routine Run(IEnumerator routine) => StartRoutine(routine);
    }
}
