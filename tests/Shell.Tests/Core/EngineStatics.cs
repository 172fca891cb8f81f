using KZ.Engine;

namespace KZ.Shell.Tests.Core;

/// <summary>
/// The engine's process-wide state the shell's tests start from. The shell's own state belongs to each run and
/// needs no clearing; these are the engine's caches and switches that are still shared between runs.
/// </summary>
internal static class EngineStatics
{
    public static void Reset()
    {
        AssetBundle.UnloadAll();
        BuiltinResources.ClearCache();
        NetworkStatus.Reachability = Reachability.WifiOrWired;
    }
}
