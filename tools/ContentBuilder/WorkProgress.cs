using System.Globalization;

namespace KZ.Tools.ContentBuilder;

/// <summary>
/// Progress of a step over many items done in any order: items and bytes done and the time left at the rate so
/// far (of bytes when their total is known beforehand, else of items). On a terminal one line is rewritten (at most ten times a second); otherwise a plain line at every tenth of
/// the items and at the end.
/// </summary>
public sealed class WorkProgress
{
    private const double MiB = 1024 * 1024;
    private static readonly TimeSpan RedrawEvery = TimeSpan.FromMilliseconds(100);

    private readonly Lock gate = new();
    private readonly Progress progress;
    private readonly string step;
    private readonly string noun;
    private readonly int items;
    private readonly long bytes;
    private readonly TimeProvider time;
    private readonly long started;
    private int itemsDone;
    private long bytesDone;
    private int lastTenth;
    private TimeSpan? lastDrawn;

    public WorkProgress(Progress progress, string step, string noun, int items, long bytes, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(noun);
        ArgumentOutOfRangeException.ThrowIfNegative(items);
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        this.progress = progress;
        this.step = step;
        this.noun = noun;
        this.items = items;
        this.bytes = bytes;
        this.time = time ?? TimeProvider.System;
        started = this.time.GetTimestamp();
    }

    /// <summary>Counts one item of <paramref name="itemBytes"/> bytes as done; callable from any thread.</summary>
    public void Done(long itemBytes)
    {
        lock (gate)
        {
            itemsDone++;
            bytesDone += itemBytes;
            TimeSpan elapsed = time.GetElapsedTime(started);
            if (itemsDone == items)
            {
                progress.Step(string.Create(CultureInfo.InvariantCulture, $"{step}: {items} {noun}, {bytesDone / MiB:F1} MB in {Clock(elapsed)}"));
                return;
            }

            int tenth = items == 0 ? 10 : (int)(itemsDone * 10L / items);
            if (progress.Interactive)
            {
                if (lastDrawn is null || elapsed - lastDrawn.Value >= RedrawEvery)
                {
                    lastDrawn = elapsed;
                    progress.Status(Line(elapsed));
                }
            }
            else if (tenth > lastTenth)
            {
                progress.Step(Line(elapsed));
            }

            lastTenth = tenth;
        }
    }

    private string Line(TimeSpan elapsed)
    {
        double fraction = bytes > 0 ? (double)bytesDone / bytes : (double)itemsDone / items;
        string left = fraction > 0 && fraction <= 1 ? Clock(elapsed * ((1 - fraction) / fraction)) + " left" : "time left unknown";
        string size = bytes > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{bytesDone / MiB:F1}/{bytes / MiB:F1} MB")
            : string.Create(CultureInfo.InvariantCulture, $"{bytesDone / MiB:F1} MB");
        return string.Create(CultureInfo.InvariantCulture, $"{step}: {itemsDone}/{items} {noun}, {size}, {left}");
    }

    private static string Clock(TimeSpan span) =>
        span.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalHours}:{span.Minutes:D2}:{span.Seconds:D2}")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Minutes}:{span.Seconds:D2}");
}
