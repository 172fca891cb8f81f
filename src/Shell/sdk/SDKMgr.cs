using KZ.Engine;

namespace QR.SDK;

/// <summary>Starts the crash-reporting SDK on request of the game logic; lives for the whole process.</summary>
public sealed class SDKMgr : Behaviour
{
    public static SDKMgr? Instance { get; private set; }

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
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
