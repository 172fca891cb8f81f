using System.Diagnostics;

namespace KZ.Engine.Players;

/// <summary>
/// Runs the world without a window. With the simulated clock every frame is exactly one frame of the target
/// rate, as fast as the machine goes; in real-time mode frames are paced to the target rate on the wall clock until
/// the run asks for simulated time (<see cref="World.UseSimulatedTime"/>), and from then on run as fast as the machine goes,
/// except a frame that waits on the outside world (<see cref="World.PaceFrameOnWallClock"/>).
/// </summary>
public sealed class HeadlessPlayer : Player
{
    public HeadlessPlayer(PlayerOptions options)
        : base(options, options.RealTime ? new SwitchableClock(options.FramesPerSecond) : new SimulatedClock(options.FramesPerSecond))
    {
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count && !World.QuitRequested; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the frame budget is spent.</summary>
    public bool RunUntilWithinFrames(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames && !World.QuitRequested; i++)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of game time have passed.</summary>
    public bool RunUntilWithinSeconds(Func<bool> condition, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeState time = World.TimeState;
        double end = time.TimeAsDouble + seconds;
        while (time.TimeAsDouble < end && !World.QuitRequested)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        Step();
        if (World.Clock is SwitchableClock switchable && (!switchable.IsSimulated || World.FramePacedOnWallClock))
        {
            TimeSpan left = TimeSpan.FromSeconds(1.0 / Options.FramesPerSecond) - Stopwatch.GetElapsedTime(start);
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }
        }
    }
}
