namespace KZ.Engine.Platform;

/// <summary>One run's screen; see <see cref="Screen"/>.</summary>
internal sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    public int SleepTimeout = Screen.SystemSetting;
}
