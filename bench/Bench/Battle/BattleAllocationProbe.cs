using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace KZ.Bench.Battle;

/// <summary>
/// Where the battle's frames allocate, which the benchmark only sums up: plays a few battles as the benchmark does and
/// prints the bytes each measured frame allocated on the main thread, its time, and the types the runtime sampled
/// (one sample about every 100 KB allocated), and the wall time of a whole battle on simulated time, from the hall's
/// button back to the hall. The battles after the first are also summed up on their own: the first of a run makes what
/// a run makes once (the host resolving each game method, the event texts, the first use of the render passes).
/// Run with <c>dotnet run -c Release -- --battle-allocations [BATTLES]</c>.
/// </summary>
public static class BattleAllocationProbe
{
    public const string Flag = "--battle-allocations";

    public static void Run(int battles)
    {
        var bench = new BattleFrameBenchmark();
        bench.Setup();
        using var sampler = new AllocationSampler();
        long bytes = 0;
        long frames = 0;
        long allocatingFrames = 0;
        long laterBytes = 0;
        long laterFrames = 0;
        long laterAllocatingFrames = 0;
        double laterSlowest = 0;
        double slowest = 0;
        long ticks = 0;
        long battlesStart = Stopwatch.GetTimestamp();
        TimeSpan battlesTime = TimeSpan.Zero;
        try
        {
            for (int battle = 0; battle < battles; battle++)
            {
                bench.StartBattle();
                sampler.Enabled = true;
                for (int i = 0; i < BattleFrameBenchmark.FramesPerIteration; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    bench.Frame();
                    long took = Stopwatch.GetTimestamp() - start;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    ticks += took;
                    slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(0, took).TotalMilliseconds);
                    bytes += allocated;
                    frames++;
                    allocatingFrames += allocated > 0 ? 1 : 0;
                    if (battle > 0)
                    {
                        laterBytes += allocated;
                        laterFrames++;
                        laterAllocatingFrames += allocated > 0 ? 1 : 0;
                        laterSlowest = Math.Max(laterSlowest, Stopwatch.GetElapsedTime(0, took).TotalMilliseconds);
                    }
                }

                sampler.Enabled = false;
                bench.CheckBattle();
            }

            bench.BackInTheHall();
            battlesTime = Stopwatch.GetElapsedTime(battlesStart);
        }
        finally
        {
            bench.Cleanup();
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames: {bytes / (double)frames:F1} B per frame on the main thread, {allocatingFrames} frames allocated, mean {Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames:F3} ms, slowest {slowest:F3} ms"));
        if (laterFrames > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"after the first battle: {laterFrames} frames, {laterBytes / (double)laterFrames:F1} B per frame, {laterAllocatingFrames} frames allocated, {laterBytes} B in all, slowest {laterSlowest:F3} ms"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"a whole battle from the hall's button back to the hall: {battlesTime.TotalMilliseconds / battles:F0} ms of wall time (mean of {battles})"));
        foreach ((string type, int count) in sampler.Samples.OrderByDescending(s => s.Value))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {count,5} samples  {type}"));
        }
    }

    /// <summary>The runtime's allocation ticks, by the type that crossed the 100 KB mark.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;

        public Dictionary<string, int> Samples { get; } = [];

        public volatile bool Enabled;

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (!Enabled || eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.Payload is null)
            {
                return;
            }

            int index = eventData.PayloadNames!.IndexOf("TypeName");
            string type = index >= 0 ? eventData.Payload[index] as string ?? "?" : "?";
            lock (Samples)
            {
                Samples[type] = Samples.GetValueOrDefault(type) + 1;
            }
        }
    }
}
