/*
 * Measures the engine's basic per-frame cost by stepping a player over many objects that do almost
 * nothing. Setup creates them with a Ticker each, runs a few frames so hooks and routines are
 * started before timing, and checks one Ticker's two counters. After that every measured step
 * works on the same objects.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Players;

namespace KZ.Bench.Engine;

/// <summary>One headless frame of 2,000 objects, each with a per-frame hook and one running routine.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private string root = "";
    private HeadlessPlayer? player;

    [Params(2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Ticker>();
        }

        player.RunFrames(10);
        Ticker? sample = player.World.FindComponent<Ticker>();
        // Ten frames were run, so 9 leaves one frame of slack for starting up. Zero objects also
        // ends here, with a null sample.
        if (sample is null || sample.Steps < 9 || sample.Updates < 9)
        {
            throw new InvalidOperationException("The tickers' hooks and routines do not run; the figure would mean nothing.");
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

    private sealed class Ticker : Behaviour
    {
        public int Updates { get; private set; }

        public int Steps { get; private set; }

        protected override void OnStart() => StartRoutine(Count());

        protected override void OnUpdate() => Updates++;

        private IEnumerator Count()
        {
            // Never finishes, so the number of live routines stays constant; yielding null resumes
            // it on a later frame.
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }
}
