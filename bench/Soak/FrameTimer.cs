using System.Diagnostics;
using KZ.Engine;

namespace KZ.Soak;

/// <summary>The work time of each frame, from its first hook to its last, without the pacing sleep.</summary>
internal sealed class FrameTimer : IFrameHook
{
    private readonly double[] window;
    private long started;
    private int count;

    public FrameTimer(int capacity) => window = new double[capacity];

    public void OnFrameStart() => started = Stopwatch.GetTimestamp();

    public void OnFrameEnd()
    {
        if (count < window.Length)
        {
            window[count++] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <summary>The median, 99th percentile and maximum of the frames since the last call, then starts anew.</summary>
    public (double P50, double P99, double Max, int Frames) TakeWindow()
    {
        int n = count;
        count = 0;
        if (n == 0)
        {
            return (0, 0, 0, 0);
        }

        Array.Sort(window, 0, n);
        return (window[n / 2], window[Math.Min(n - 1, (int)(n * 0.99))], window[n - 1], n);
    }
}
