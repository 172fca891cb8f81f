using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.BehaviourTrees;
using KZ.Engine.Players;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

namespace KZ.Bench.Engine;

/// <summary>
/// One headless frame of 1,000 behaviour trees of 30 nodes ticking every frame: a selector over seven guarded
/// sequences (a lower-priority conditional and two actions each) and a long-running action, so every tick
/// re-asks seven conditionals, now and then one of them aborts the running branch, and trees complete and restart.
/// </summary>
[MemoryDiagnoser]
public class BehaviourTreeBenchmark
{
    private string root = "";
    private HeadlessPlayer? player;

    [Params(1000)]
    public int Trees { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        for (int i = 0; i < Trees; i++)
        {
            BehaviorTree tree = new SceneObject("tree" + i).AddComponent<BehaviorTree>();
            tree.RestartWhenComplete = true;
            tree.SetRoot(Build(i));
            if (tree.Tasks.Count != 30)
            {
                throw new InvalidOperationException($"A tree has {tree.Tasks.Count} nodes, not 30.");
            }
        }

        player.RunFrames(200);
        if (Work.Updates == 0 || Chance.Aborts == 0)
        {
            throw new InvalidOperationException("The trees do not run or never abort; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame() => player!.Step();

    private static Selector Build(int seed)
    {
        var selector = new Selector();
        for (int b = 0; b < 7; b++)
        {
            var guarded = new Sequence { AbortType = AbortType.LowerPriority };
            guarded.AddChild(new Chance { Period = 97 + (seed * 7 + b * 13) % 50 });
            guarded.AddChild(new Work { Length = 1 });
            guarded.AddChild(new Work { Length = 2 });
            selector.AddChild(guarded);
        }

        selector.AddChild(new Work { Length = 40 + seed % 20 });
        return selector;
    }

    // Succeeds for one tick in every Period, so a lower-priority abort happens now and then.
    private sealed class Chance : ConditionalTask
    {
        public static int Aborts;
        private int asked;

        public int Period { get; init; }

        public override TaskStatus OnUpdate()
        {
            bool open = ++asked % Period == 0;
            if (open)
            {
                Aborts++;
            }

            return open ? TaskStatus.Success : TaskStatus.Failure;
        }
    }

    // Runs for Length ticks, then succeeds.
    private sealed class Work : ActionTask
    {
        public static int Updates;
        private int ticks;

        public int Length { get; init; }

        public override void OnStart() => ticks = 0;

        public override TaskStatus OnUpdate()
        {
            Updates++;
            return ++ticks >= Length ? TaskStatus.Success : TaskStatus.Running;
        }
    }
}
