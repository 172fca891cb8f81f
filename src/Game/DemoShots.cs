using KZ.Engine.Rendering;
using QuorinHot;

namespace ZEZozAve;

/// <summary>
/// Pictures an automatic run takes of its own moments (the hall with its battle button, the result panel), for
/// demos and the window tests: only when the run names a folder for them, and only a window saves them.
/// </summary>
public static class DemoShots
{
    public const string HallBattleButton = "hall-battle-button.png";
    public const string BattleResult = "battle-result.png";

    /// <summary>Asks for a picture of this frame under the named file, if the run is automatic and a folder is named.</summary>
    public static void Take(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        PlayRequest request = PlayRequest.Current;
        if (!request.Autoplay || request.ShotsFolder is not { Length: > 0 } folder)
        {
            return;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(folder, name));
        Logger.Log("DemoShots: " + name);
    }
}
