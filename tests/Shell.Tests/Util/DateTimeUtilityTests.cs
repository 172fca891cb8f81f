/*
 * Checks the conversions of DateTimeUtility between Unix seconds and local wall-clock time. Clock
 * supplies a TimeProvider with a fixed instant and a fixed offset, so the results depend neither
 * on the machine's time zone nor on the moment of the run.
 */
using QuorinHot;

namespace KZ.Shell.Tests.Util;

public sealed class DateTimeUtilityTests
{
    private sealed class FixedClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utcNow;

        public override TimeZoneInfo LocalTimeZone => zone;
    }

    /// <summary>
    /// A custom zone made this way has no daylight saving rules, so the offset is the same on all
    /// dates; fractions such as 5.5 work too.
    /// </summary>
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), $"UTC{hours:+0.#;-0.#}", $"UTC{hours:+0.#;-0.#}");

    /// <summary>
    /// The default instant is 12:00 on 10 March at +8 but 23:00 on 9 March at -5, so "today"
    /// differs between the zones.
    /// </summary>
    private static TimeProvider Clock(double hours, string utcNow = "2024-03-10T04:00:00Z") =>
        new FixedClock(DateTimeOffset.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture), Zone(hours));

    /// <summary>
    /// Seconds are cut off, not rounded: 1710043259 is 04:00:59 and shows as 04:00.
    /// </summary>
    [Theory]
    [InlineData(0L, 8, "01-01 08:00")]
    [InlineData(0L, -5, "12-31 19:00")]
    [InlineData(0L, 0, "01-01 00:00")]
    [InlineData(1710043200L, 5.5, "03-10 09:30")]
    [InlineData(1710043259L, 0, "03-10 04:00")]
    public void ConvertToLocalTimeShowsMonthDayHourMinute(long seconds, double zoneHours, string expected)
    {
        Assert.Equal(expected, DateTimeUtility.ConvertToLocalTime(seconds, Clock(zoneHours)));
    }

    /// <summary>
    /// Today is judged by the local date. At -5 it is 9 March, so 05:00Z that day is local midnight
    /// and loses its date, while 04:00Z is still 8 March and keeps it.
    /// </summary>
    [Theory]
    [InlineData("2024-03-09T17:00:00Z", 8, "01:00")]
    [InlineData("2024-03-08T17:00:00Z", 8, "03-09 01:00")]
    [InlineData("2024-03-10T15:59:00Z", 8, "23:59")]
    [InlineData("2024-03-10T16:00:00Z", 8, "03-11 00:00")]
    [InlineData("2024-03-10T04:00:00Z", -5, "23:00")]
    [InlineData("2024-03-09T04:00:00Z", -5, "03-08 23:00")]
    [InlineData("2024-03-09T05:00:00Z", -5, "00:00")]
    public void ConvertToLocalTimeIgnoreDateTodayDropsTodaysDate(string stamp, double zoneHours, string expected)
    {
        long seconds = DateTimeOffset.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();

        Assert.Equal(expected, DateTimeUtility.ConvertToLocalTimeIgnoreDateToday(seconds, Clock(zoneHours)));
    }

    /// <summary>
    /// 00:16:40 is second 1000. The difference is truncated after subtracting: 1000.7 - 1001 = -0.3
    /// gives 0, where rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:16:40Z", 400L, 600)]
    [InlineData("1970-01-01T00:16:40.900Z", 400L, 600)]
    [InlineData("1970-01-01T00:16:40Z", 1600L, -600)]
    [InlineData("1970-01-01T00:16:40.700Z", 1001L, 0)]
    [InlineData("2024-03-10T04:00:00Z", 1710039600L, 3600)]
    public void PassedTimeCountsWholeSecondsTowardZero(string now, long seconds, int expected)
    {
        Assert.Equal(expected, DateTimeUtility.PassedTime(seconds, Clock(8, now)));
    }

    /// <summary>
    /// The offset is subtracted: 08:00 at +8 is second 0, and midnight at -5 is 5 * 3600 = 18000.
    /// Times before the epoch come out negative.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 8, 0, 0, 8, 0L)]
    [InlineData(1970, 1, 1, 0, 0, 0, -5, 18000L)]
    [InlineData(2024, 1, 1, 0, 0, 0, 0, 1704067200L)]
    [InlineData(2024, 3, 10, 12, 0, 0, 8, 1710043200L)]
    [InlineData(1969, 12, 31, 23, 59, 59, 0, -1L)]
    public void ConvertToUTCTimeReadsTheWallClockInTheLocalZone(int year, int month, int day, int hour, int min, int sec, double zoneHours, long expected)
    {
        Assert.Equal(expected, DateTimeUtility.ConvertToUTCTime(year, month, day, hour, min, sec, Clock(zoneHours)));
    }

    [Fact]
    public void StartTimeIsTheUnixEpochInUtc()
    {
        Assert.Equal(DateTime.UnixEpoch, DateTimeUtility.startTime);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, DateTimeUtility.startTime.Kind);
    }
}
