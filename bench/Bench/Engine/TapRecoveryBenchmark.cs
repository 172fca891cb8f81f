using BenchmarkDotNet.Attributes;
using KZ.Engine.Platform;
using KZ.Engine.Players;

namespace KZ.Bench.Engine;

/// <summary>
/// What the window player pays for hearing lost taps on each of its looks at the input (about one a millisecond):
/// the bookkeeping alone, and with the X connection asked for waiting events when none are there. The second
/// needs an X display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class TapRecoveryBenchmark
{
    private readonly InputState input = new();
    private readonly TapReconciler reconciler = new();
    private MissedTapRecovery? recovery;

    [GlobalSetup]
    public void Setup()
    {
        recovery = MissedTapRecovery.TryStart()
            ?? throw new InvalidOperationException("No X display with raw button events: run under xvfb-run.");
    }

    [GlobalCleanup]
    public void Cleanup() => recovery?.Dispose();

    [Benchmark(Baseline = true)]
    public void Bookkeeping()
    {
        reconciler.Observe(held: false);
        reconciler.Settle(input);
    }

    [Benchmark]
    public void SampleWithXConnection() => recovery!.Sample(input, held: false);
}
