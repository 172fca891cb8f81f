using KZ.Engine.Players;

namespace KZ.Shell.Tests.Ui;

/// <summary>A test that opens a window; without a display it is skipped and says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            Skip = "needs a display: run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
    }
}
