using KZ.Engine;
using KZ.Engine.CrashReports;
using QuorinHot;

namespace QR.SDK;

/// <summary>Starts the engine's crash reporter; its reports carry the user id and the client version.</summary>
public sealed class CrashReportSdkComponent : Behaviour, ICrashReportSdkMgr
{
    /// <summary>The scene id the reports are filed under.</summary>
    public const int SceneId = 3450;

    public void Init(string appID_ios, string appID_andor, bool isEnableEX, bool isDebug)
    {
        ArgumentNullException.ThrowIfNull(appID_andor);
        CrashReporter.UserId = BasicInfoSaveHelper.UserId != 0
            ? BasicInfoSaveHelper.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : PlayerStatTool.GetUserId();
        CrashReporter.AppVersion = BaseDefine.BaseVersionMod.ClientVersion ?? "";
        CrashReporter.SetDebugMode(isDebug);
        CrashReporter.Init(appID_andor);
        if (isEnableEX)
        {
            CrashReporter.EnableExceptionCapture();
        }

        CrashReporter.SetSceneId(SceneId);
    }
}
