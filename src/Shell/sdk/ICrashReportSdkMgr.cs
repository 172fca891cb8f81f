namespace QR.SDK;

/// <summary>A component that starts the crash-reporting SDK.</summary>
public interface ICrashReportSdkMgr
{
    /// <summary>Starts the SDK for the Android application id (the iOS id is not used here).</summary>
    void Init(string appID_ios, string appID_andor, bool isEnableEX, bool isDebug);
}
