using System.Globalization;

namespace QuorinHot;

/// <summary>
/// Unix-second time stamps of the game server shown in local time. Every operation has an overload taking a
/// <see cref="TimeProvider"/>, whose clock and local time zone it uses instead of the device's.
/// </summary>
public static class DateTimeUtility
{
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static string ConvertToLocalTime(long seconds) => ConvertToLocalTime(seconds, TimeProvider.System);

    /// <summary>The local time of the stamp as "MM-dd HH:mm".</summary>
    public static string ConvertToLocalTime(long seconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return ToLocal(seconds, clock).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    public static string ConvertToLocalTimeIgnoreDateToday(long seconds) =>
        ConvertToLocalTimeIgnoreDateToday(seconds, TimeProvider.System);

    /// <summary>"HH:mm" for a stamp of today's local date, otherwise "MM-dd HH:mm".</summary>
    public static string ConvertToLocalTimeIgnoreDateToday(long seconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        DateTime local = ToLocal(seconds, clock);
        DateTime today = TimeZoneInfo.ConvertTimeFromUtc(clock.GetUtcNow().UtcDateTime, clock.LocalTimeZone).Date;
        string format = local.Date == today ? "HH:mm" : "MM-dd HH:mm";
        return local.ToString(format, CultureInfo.InvariantCulture);
    }

    public static int PassedTime(long seconds) => PassedTime(seconds, TimeProvider.System);

    /// <summary>Whole seconds from the stamp until now; negative for a stamp in the future.</summary>
    public static int PassedTime(long seconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        TimeSpan passed = clock.GetUtcNow().UtcDateTime - startTime.AddSeconds(seconds);
        return (int)passed.TotalSeconds;
    }

    public static long ConvertToUTCTime(int year, int month, int day, int hour, int min, int sec) =>
        ConvertToUTCTime(year, month, day, hour, min, sec, TimeProvider.System);

    /// <summary>The Unix time of a local wall-clock time.</summary>
    public static long ConvertToUTCTime(int year, int month, int day, int hour, int min, int sec, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var local = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified);
        DateTime utc = TimeZoneInfo.ConvertTimeToUtc(local, clock.LocalTimeZone);
        return (long)(utc - startTime).TotalSeconds;
    }

    private static DateTime ToLocal(long seconds, TimeProvider clock) =>
        TimeZoneInfo.ConvertTimeFromUtc(startTime.AddSeconds(seconds), clock.LocalTimeZone);
}
