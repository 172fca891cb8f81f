namespace KZ.Engine;

/// <summary>Frame timing of the running world, updated by the player loop at the start of each frame.</summary>
public static class Time
{
    /// <summary>Game time in seconds since the world started, as of the current frame.</summary>
    public static double TimeAsDouble { get; internal set; }

    public static float Now => (float)TimeAsDouble;

    /// <summary>Seconds between the previous frame and this one (inside a fixed step: the fixed step).</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the loop accounts for; a longer stall is clipped so fixed steps do not pile up.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed since the world started; the first frame is frame 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the world started (the clock's reading, not scaled).</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        TimeAsDouble = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        RealtimeSinceStartup = 0;
        InFixedStep = false;
        TimeScale = 1f;
    }
}
