using QuorinHot;

namespace QRFramework;

/// <summary>
/// The update's progress screen as the script host sees it: a component in the loaded scenes that takes the
/// loading-complete phase once the game logic runs. The host finds it by this interface, so the screen need not
/// register itself; without one the host treats the loading as complete on the next frame.
/// </summary>
public interface IHotfixLoadingScreen
{
    /// <summary>Reports the phase "LoadingComplete"; <paramref name="whenComplete"/> runs once the screen has gone.</summary>
    void FireLoadingComplete(Callback whenComplete);
}
