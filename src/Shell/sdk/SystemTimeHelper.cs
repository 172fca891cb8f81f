using KZ.Engine;

/// <summary>
/// An estimate of the game server's clock, in milliseconds, from the server times carried by its responses:
/// the local clock corrected by a running average of the delay over the samples that did not jump. Each run
/// keeps its own estimate.
/// </summary>
public static class SystemTimeHelper
{
    /// <summary>1970-01-01 08:00:00 in 100-nanosecond ticks since 0001-01-01.</summary>
    public const long BaseTimestampMills = 621356256000000000;

    /// <summary>A sample this far (ms) or farther from the local clock starts the average afresh.</summary>
    public const long JumpThreshold = 2000;

    public const int InitialAverageDelay = 50;

    /// <summary>The run's local wall clock in ticks; tests set their own clock.</summary>
    internal static Func<long> LocalTicks
    {
        get => Run.LocalTicks;
        set => Run.LocalTicks = value;
    }

    /// <summary>The correction the samples so far give, in ms.</summary>
    internal static long ServerTsModify => Run.ServerTsModify;

    /// <summary>Samples in the running average since it last started afresh.</summary>
    internal static int SampleCount => Run.SampleCount;

    internal static int AverageDelay => Run.AverageDelay;

    private static RunState Run => RunServices.Current.Get<RunState>();

    /// <summary>The local wall-clock time in ms from <see cref="BaseTimestampMills"/> (Unix time on a device set to UTC+8).</summary>
    public static long GetSystemTimestamp() => (LocalTicks() - BaseTimestampMills) / 10000;

    /// <summary>The estimated server time in ms.</summary>
    public static long GetTimeNow()
    {
        RunState run = Run;
        return GetSystemTimestamp() + run.TimeOffset + run.ServerTsModify;
    }

    /// <summary>Takes one server time sample (ms) into the estimate.</summary>
    public static void updateServerTime(long serverTs)
    {
        RunState run = Run;
        long diff = unchecked(GetSystemTimestamp() - serverTs);

        // Compared both ways rather than through an absolute value, which has no answer for the most negative long.
        if (diff > -JumpThreshold && diff < JumpThreshold)
        {
            run.AverageDelay = (int)((diff + ((double)run.SampleCount * run.AverageDelay)) / (run.SampleCount + 1.0));
            run.SampleCount++;
        }
        else
        {
            run.AverageDelay = InitialAverageDelay;
            run.SampleCount = 0;
        }

        run.ServerTsModify = unchecked(run.AverageDelay - diff);
    }

    public static void SetTimeOffset(long timeOffset) => Run.TimeOffset = timeOffset;

    private sealed class RunState
    {
        public Func<long> LocalTicks = static () => DateTime.Now.Ticks;
        public long ServerTsModify;
        public int SampleCount;
        public int AverageDelay = InitialAverageDelay;
        public long TimeOffset;
    }
}
