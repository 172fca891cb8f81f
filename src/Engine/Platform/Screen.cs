namespace KZ.Engine;

/// <summary>The screen the program draws on: its size, orientation and sleep time-out.</summary>
public static class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out value that leaves it to the system.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static int SleepTimeout { get; set; } = SystemSetting;
}
