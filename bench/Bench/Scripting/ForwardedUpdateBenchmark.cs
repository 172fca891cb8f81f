using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Engine.Scripting;
using KZ.Tests.Fixtures;
using QRFramework;

namespace KZ.Bench.Scripting;

/// <summary>
/// One headless frame of 10,000 script components attached through the add-component redirection, each
/// with an "Update" and a "LateUpdate" that count; against the same frame of 10,000 native behaviours
/// with the same two hooks. The difference over 20,000 calls is the cost of forwarding one call;
/// <see cref="OneUpdate"/> shows one hook call alone.
/// </summary>
[MemoryDiagnoser]
public class ForwardedUpdateBenchmark
{
    private const string Source = """
        using KZ.Engine;
        namespace Fx;

        public class Mover : Behaviour
        {
            private int updates;
            private int lates;

            private void Update() => updates++;

            private void LateUpdate() => lates++;
        }

        public static class Spawner
        {
            public static void Attach(SceneObject o) => o.AddComponent<Mover>();
        }
        """;

    private string root = "";
    private HeadlessPlayer? player;
    private ScriptDomain? domain;
    private Behaviour first = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [Params(false, true)]
    public bool Script { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        if (Script)
        {
            CompiledScript script = ScriptCompiler.Compile(Source, "Forwarded");
            domain = new ScriptDomain();
            domain.LoadAssembly(script.CodeStream());
            ScriptRuntimeRegistrations.SetupNativeRedirection(domain);
        }

        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("o" + i);
            if (domain is null)
            {
                o.AddComponent<NativeMover>();
            }
            else
            {
                domain.Invoke("Fx.Spawner", "Attach", null, o);
            }
        }

        player.RunFrames(10);
        first = SceneObject.Find("o0")!.GetComponent<Behaviour>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        domain?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame() => player!.Step();

    /// <summary>One per-frame hook of one component, as the frame's hook list calls it.</summary>
    [Benchmark]
    public void OneUpdate() => World.Invoke(first, HookKind.Update);

    private sealed class NativeMover : Behaviour
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        protected override void OnUpdate() => Updates++;

        protected override void OnLateUpdate() => LateUpdates++;
    }
}
