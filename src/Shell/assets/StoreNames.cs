using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// Bundle names come from manifests, that is from servers. A name that the path rules refuse (rooted, a drive,
/// a ".." segment) is refused here with an error in the engine's log, before anything is opened, written or
/// deleted under it.
/// </summary>
internal static class StoreNames
{
    public static bool TryLocalFile(string bundle, out string path)
    {
        try
        {
            path = PathHelper.BundleToLocalFile(bundle);
            return true;
        }
        catch (ArgumentException error)
        {
            EngineLog.Error("Refused bundle name \"" + bundle + "\": " + error.Message);
            path = "";
            return false;
        }
    }

    public static bool IsAllowed(string bundle) => TryLocalFile(bundle, out _);
}
