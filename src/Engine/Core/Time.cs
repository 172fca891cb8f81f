namespace KZ.Engine;

/// <summary>
/// Frame timing of the current run (the calling flow's world), updated by its player loop at the start of each
/// frame. Outside any world it reads the process-wide set of <see cref="RunServices.Current"/>: the values of a run
/// that has not started, unless code outside any world changed them.
/// </summary>
public static class Time
{
    /// <summary>Game time in seconds since the world started, as of the current frame.</summary>
    public static double TimeAsDouble => State.TimeAsDouble;

    public static float Now => (float)State.TimeAsDouble;

    /// <summary>Seconds between the previous frame and this one (inside a fixed step: the fixed step).</summary>
    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Length of one fixed step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>Longest frame the loop accounts for; a longer stall is clipped so fixed steps do not pile up.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Frames completed since the world started; the first frame is frame 1.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>Wall-clock seconds since the world started (the clock's reading, not scaled).</summary>
    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static bool InFixedStep => State.InFixedStep;

    private static TimeState State => World.Current?.TimeState ?? RunServices.Current.Get<TimeState>();
}
