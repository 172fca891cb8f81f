using System.Diagnostics;

namespace KZ.Engine;

/// <summary>Wall-clock time, for the window and for headless runs that wait on real I/O.</summary>
public sealed class RealClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;

    public void BeginFrame()
    {
    }
}
