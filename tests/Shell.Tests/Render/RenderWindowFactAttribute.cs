using KZ.Engine.Players;

namespace KZ.Shell.Tests.Render;

/// <summary>A render test that opens the window; without a display it is skipped and says why.</summary>
public sealed class RenderWindowFactAttribute : FactAttribute
{
    public RenderWindowFactAttribute()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            Skip = "needs a display: run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
    }
}
