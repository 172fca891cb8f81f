/*
 * Exercises how SystemTimeHelper turns server timestamps into a delay average and an estimate of
 * the present time. The helper is static, so a World is made for each test and LocalTicks is
 * replaced with a clock that moves only when localMs is changed. Sample feeds in one server time,
 * and State reads back average, count and correction together.
 */
using KZ.Engine;

namespace KZ.Shell.Tests.Sdk;

/// <summary>The server-time estimate, each test in a run of its own (a world without a player).</summary>
public sealed class SystemTimeTests : IDisposable
{
    /// <summary>
    /// Ticks of 1970-01-01 08:00, not midnight; the first test checks this.
    /// </summary>
    private const long Epoch8 = SystemTimeHelper.BaseTimestampMills;
    private readonly World run = new(new SimulatedClock(30));
    private long localMs = 1_700_000_000_000;

    /// <summary>
    /// A millisecond is 10,000 ticks, so the extra 9,999 stop one tick short of the next one and
    /// rounding instead of truncating would show.
    /// </summary>
    public SystemTimeTests() => SystemTimeHelper.LocalTicks = () => Epoch8 + (localMs * 10_000) + 9_999;

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheSystemTimestampIsTheLocalClockInMillisecondsFromTheBaseTruncated()
    {
        Assert.Equal(localMs, SystemTimeHelper.GetSystemTimestamp());
        Assert.Equal(SystemTimeHelper.BaseTimestampMills, new DateTime(1970, 1, 1, 8, 0, 0).Ticks);
    }

    [Fact]
    public void BeforeAnySampleTheEstimateIsTheLocalClockPlusTheOffset()
    {
        Assert.Equal(localMs, SystemTimeHelper.GetTimeNow());

        SystemTimeHelper.SetTimeOffset(-250);

        Assert.Equal(localMs - 250, SystemTimeHelper.GetTimeNow());
    }

    [Fact]
    public void SamplesFormARunningAverageOfTheDelay()
    {
        Sample(diff: 120);
        Assert.Equal((120, 1, 0L), State());

        Sample(diff: 60);
        Assert.Equal((90, 2, 30L), State());

        // Still inside the two-second bound: (-1999 + 2 * 90) / 3 truncates to -606, and the
        // correction is -606 + 1999 = 1393.
        Sample(diff: -1999);
        Assert.Equal(((int)((-1999 + (2 * 90.0)) / 3), 3, (long)(int)((-1999 + (2 * 90.0)) / 3) + 1999), State());
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(-2000)]
    [InlineData(86_400_000)]
    public void AJumpOfTwoSecondsOrMoreStartsTheAverageAfresh(long diff)
    {
        Sample(diff: 120);
        Sample(diff: diff);

        // For a jump of 2000 the correction is 50 - 2000 = -1950.
        Assert.Equal((50, 0, 50 - diff), State());
    }

    [Fact]
    public void TheEstimateFollowsTheLastServerTimeThePresentDelayAndTheLocalTimeSince()
    {
        long serverTs = localMs - 100;
        SystemTimeHelper.updateServerTime(serverTs);
        SystemTimeHelper.SetTimeOffset(7);
        localMs += 5_000;

        Assert.Equal(serverTs + 100 + 5_000 + 7, SystemTimeHelper.GetTimeNow());
    }

    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(0)]
    public void AnAbsurdServerTimeResetsTheAverageWithoutFailing(long serverTs)
    {
        // For long.MinValue the difference from the local clock does not fit in a long.
        SystemTimeHelper.updateServerTime(serverTs);

        Assert.Equal(50, SystemTimeHelper.AverageDelay);
        Assert.Equal(0, SystemTimeHelper.SampleCount);
    }

    private void Sample(long diff) => SystemTimeHelper.updateServerTime(localMs - diff);

    private static (int Average, int Count, long Modify) State() =>
        (SystemTimeHelper.AverageDelay, SystemTimeHelper.SampleCount, SystemTimeHelper.ServerTsModify);
}
