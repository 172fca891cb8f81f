using System.Diagnostics;

namespace KZ.Tools.DevServer;

/// <summary>
/// One link's bandwidth shared by every connection of a server: each chunk books its share of the link's time
/// after what earlier chunks booked, so three streams together get the cap, not three times it.
/// </summary>
internal sealed class SharedLink
{
    private readonly Lock gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long bytesPerSecond;
    private TimeSpan bookedUntil;

    public long BytesPerSecond
    {
        get
        {
            lock (gate)
            {
                return bytesPerSecond;
            }
        }

        set
        {
            lock (gate)
            {
                bytesPerSecond = value;
                bookedUntil = clock.Elapsed;
            }
        }
    }

    /// <summary>How long to wait before sending <paramref name="bytes"/>; zero without a cap.</summary>
    public TimeSpan Book(int bytes)
    {
        lock (gate)
        {
            if (bytesPerSecond <= 0)
            {
                return TimeSpan.Zero;
            }

            TimeSpan now = clock.Elapsed;

            // An idle link does not bank time: a burst after a pause still goes at the cap.
            TimeSpan start = bookedUntil > now ? bookedUntil : now;
            bookedUntil = start + TimeSpan.FromSeconds((double)bytes / bytesPerSecond);
            return start - now;
        }
    }
}
