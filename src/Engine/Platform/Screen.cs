namespace KZ.Engine.Platform;

/// <summary>The screen the current run draws on: its size, orientation and sleep time-out.</summary>
public static class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out value that leaves it to the system.</summary>
    public const int SystemSetting = -2;

    public static int Width
    {
        get => Run.Width;
        set => Run.Width = value;
    }

    public static int Height
    {
        get => Run.Height;
        set => Run.Height = value;
    }

    public static ScreenOrientation Orientation
    {
        get => Run.Orientation;
        set => Run.Orientation = value;
    }

    public static int SleepTimeout
    {
        get => Run.SleepTimeout;
        set => Run.SleepTimeout = value;
    }

    private static ScreenState Run => RunServices.Current.Get<ScreenState>();
}
