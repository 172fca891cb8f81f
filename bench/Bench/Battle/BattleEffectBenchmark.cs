using System.Numerics;
using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Tools.DevServer.Sample;
using QuorinHot;

namespace KZ.Bench.Battle;

/// <summary>
/// One headless frame of the sample's battle effects used the way a pool uses them: eight of each of the three effects
/// the characters' events name (animators, particle systems, the effect component), made once, and one of them
/// started again every other frame (switched off and on, its completion callback set, played), so that at any time
/// several play and end.
/// </summary>
[MemoryDiagnoser]
public class BattleEffectBenchmark
{
    private const string Effects = "Assets/HotRes/Battle/Effects/";
    private const int Copies = 8;
    private readonly List<EffectMono> pool = [];
    private string root = "";
    private HeadlessPlayer? player;
    private Callback? ended;
    private int frame;
    private int next;

    /// <summary>Completions heard; the setup checks the effects end, or the figure would not hold their ends.</summary>
    public int Ended { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        player.World.DrawContext = new NullDrawContext();
        ComponentTypes.Register(typeof(EffectMono).Assembly);
        ended = () => Ended++;
        AssetBundle bundle = OpenEffects();
        string[] templates = ["FX_HitSpark.prefab", "FX_BuffAura.prefab", "FX_BulletTrail.prefab"];
        for (int i = 0; i < Copies * templates.Length; i++)
        {
            SceneObject effect = bundle.Load<TemplateDocument>(Effects + templates[i % templates.Length])!.Instantiate();
            effect.Transform.Position = new Vector3((i % 8 * 100) - 400, (i / 8 * 100) - 200, 0);
            pool.Add(effect.GetComponent<EffectMono>()
                ?? throw new InvalidOperationException($"{effect.Name} has no effect component, only {string.Join(", ", effect.Components.Select(c => c.GetType().Name))}."));
        }

        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        if (Ended == 0)
        {
            throw new InvalidOperationException("No effect reported its end; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        if (++frame % 2 == 0)
        {
            EffectMono effect = pool[next];
            next = (next + 1) % pool.Count;
            effect.SceneObject.SetActive(false);
            effect.SceneObject.SetActive(true);
            effect.SetAniStopAction(ended);
            effect.PlayEffect();
        }

        player!.Step();
    }

    private static AssetBundle OpenEffects()
    {
        string folder = Path.Combine(SampleBuild.DefaultContentFolder, SampleBuild.UpdateOverlay, Effects);
        var writer = new AssetBundleWriter();
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Effects + Path.GetFileName(file);
            writer.Add(name, AssetBundleWriter.KindFromFileName(name), File.ReadAllBytes(file));
        }

        return AssetBundle.Open(writer.ToArray(), "battle/effects");
    }
}
