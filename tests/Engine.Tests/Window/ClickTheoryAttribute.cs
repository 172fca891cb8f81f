using KZ.Engine.Players;

namespace KZ.Engine.Tests.Window;

/// <summary>A window test that clicks with xdotool; without a display or the tool it is skipped and says why.</summary>
public sealed class ClickTheoryAttribute : TheoryAttribute
{
    public ClickTheoryAttribute()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            Skip = "needs a display: run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
        else if (!Xdotool.Installed)
        {
            Skip = "needs xdotool to send real clicks: apt-get install xdotool";
        }
    }
}
