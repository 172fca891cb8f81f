namespace KZ.EndToEnd.Tests;

/// <summary>A test that needs a display; without one it is skipped and says why.</summary>
public sealed class SkippableWindowFactAttribute : FactAttribute
{
    public SkippableWindowFactAttribute()
    {
        if (!LauncherProcess.HasDisplay)
        {
            Skip = "needs a display: run the tests under xvfb-run";
        }
    }
}
