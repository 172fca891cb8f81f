/// <summary>
/// An estimate of the game server's clock, in milliseconds, from the server times carried by its responses:
/// the local clock corrected by a running average of the delay over the samples that did not jump.
/// </summary>
public static class SystemTimeHelper
{
    /// <summary>1970-01-01 08:00:00 in 100-nanosecond ticks since 0001-01-01.</summary>
    public const long BaseTimestampMills = 621356256000000000;

    /// <summary>A sample this far (ms) or farther from the local clock starts the average afresh.</summary>
    public const long JumpThreshold = 2000;

    public const int InitialAverageDelay = 50;

    internal static long _serverTsModify;
    internal static int _calcCount;
    internal static int _averageDelay = InitialAverageDelay;
    internal static long _timeOffset;

    /// <summary>The local wall clock in ticks; tests set their own clock.</summary>
    internal static Func<long> LocalTicks { get; set; } = static () => DateTime.Now.Ticks;

    /// <summary>The local wall-clock time in ms from <see cref="BaseTimestampMills"/> (Unix time on a device set to UTC+8).</summary>
    public static long GetSystemTimestamp() => (LocalTicks() - BaseTimestampMills) / 10000;

    /// <summary>The estimated server time in ms.</summary>
    public static long GetTimeNow() => GetSystemTimestamp() + _timeOffset + _serverTsModify;

    /// <summary>Takes one server time sample (ms) into the estimate.</summary>
    public static void updateServerTime(long serverTs)
    {
        long diff = unchecked(GetSystemTimestamp() - serverTs);

        // Compared both ways rather than through an absolute value, which has no answer for the most negative long.
        if (diff > -JumpThreshold && diff < JumpThreshold)
        {
            _averageDelay = (int)((diff + ((double)_calcCount * _averageDelay)) / (_calcCount + 1.0));
            _calcCount++;
        }
        else
        {
            _averageDelay = InitialAverageDelay;
            _calcCount = 0;
        }

        _serverTsModify = unchecked(_averageDelay - diff);
    }

    public static void SetTimeOffset(long timeOffset) => _timeOffset = timeOffset;

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void Reset()
    {
        _serverTsModify = 0;
        _calcCount = 0;
        _averageDelay = InitialAverageDelay;
        _timeOffset = 0;
        LocalTicks = static () => DateTime.Now.Ticks;
    }
}
