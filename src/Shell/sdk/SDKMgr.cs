using KZ.Engine;
using QuorinHot;

namespace QR.SDK;

/// <summary>Starts the crash-reporting SDK on request of the game logic; lives for the whole run.</summary>
public sealed class SDKMgr : Behaviour
{
    /// <summary>The current run's SDK starter; set when its component is created.</summary>
    public static SDKMgr? Instance => RunInstance<SDKMgr>.Value;

    /// <summary>The component that started the crash reporter; absent until <see cref="CreatCrashReport"/>.</summary>
    public ICrashReportSdkMgr? CrashReportSdkMgr { get; private set; }

    /// <summary>Starts crash reporting with the application ids the game logic supplies.</summary>
    public void CreatCrashReport(string appID_ios, string appID_andor, bool isEnableEX, bool isDebug)
    {
        ICrashReportSdkMgr manager = GetComponent<ICrashReportSdkMgr>() ?? SceneObject.AddComponent<CrashReportSdkComponent>();
        CrashReportSdkMgr = manager;
        manager.Init(appID_ios, appID_andor, isEnableEX, isDebug);
    }

    protected override void OnCreate()
    {
        RunInstance<SDKMgr>.Value = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy() => RunInstance<SDKMgr>.Forget(this);
}
