using System.Diagnostics;

namespace KZ.Engine;

/// <summary>
/// Wall-clock time until <see cref="SwitchToSimulated"/>, then exactly one frame of the target rate per frame from
/// the last reading on, however fast the frames run. A headless run that must wait on real I/O first (the boot's
/// downloads) and then has only game time left to spend (an automatic battle) spends it as fast as the machine goes,
/// and its game time goes on without a jump.
/// </summary>
public sealed class SwitchableClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();
    private double simulatedFrom;
    private long simulatedFrames;

    public SwitchableClock(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        FramesPerSecond = framesPerSecond;
    }

    public int FramesPerSecond { get; }

    /// <summary>Whether the clock has left the wall clock.</summary>
    public bool IsSimulated { get; private set; }

    /// <summary>
    /// The reading taken at the last frame's start: the world reads it once per frame, and the switch continues from
    /// it, so the first simulated frame is one frame after the last wall-clock one.
    /// </summary>
    public double Seconds { get; private set; }

    public void BeginFrame()
    {
        if (IsSimulated)
        {
            simulatedFrames++;
            Seconds = simulatedFrom + ((double)simulatedFrames / FramesPerSecond);
            return;
        }

        Seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>From the next frame on, moves one frame of the target rate per frame; a second call changes nothing.</summary>
    public void SwitchToSimulated()
    {
        if (IsSimulated)
        {
            return;
        }

        IsSimulated = true;
        simulatedFrom = Seconds;
        simulatedFrames = 0;
    }
}
