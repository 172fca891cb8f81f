using KZ.Engine;
using QRFramework;

namespace QuorinHot;

/// <summary>
/// The shell's process-wide state in one place. A process runs the shell once; tests and benchmarks that run it
/// several times in one process start each run from here, so no run inherits a host, catalogue or record from
/// the one before.
/// </summary>
internal static class ShellState
{
    public static void Reset()
    {
        Logger.CloseLogFile();
        BaseDefine.Reset();
        PathHelper.Reset();
        AppFacade.Reset();
        EventDispatcher.Reset();
        CoroutingTool.ResetInstance();
        UICommon.Reset();
        BundleManager.Reset();
        ManifestManager.Reset();
        BytesLoader.Reset();
        ResManager.Reset();
        LoadingUIManager.Reset();
        HotFixCodeManager.Reset();
        AndroidCommunication.Reset();
        ILInit.Reset();
        ILMgr.Reset();
        BasicInfoSaveHelper.Reset();
        SystemTimeHelper.Reset();
        PlayerStatTool.Port = PlayerStatTool.StatPort;
        EncryptionLibrary.UseKey(null);
        AssetBundle.UnloadAll();
        BuiltinResources.ClearCache();
        NetworkStatus.Reachability = Reachability.WifiOrWired;
    }
}
