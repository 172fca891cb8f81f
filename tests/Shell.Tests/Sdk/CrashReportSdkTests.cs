/*
 * Tests how SDKMgr starts crash reporting. CreatCrashReport takes an ICrashReportSdkMgr component
 * from its own object or adds one, and that component starts the static CrashReporter, whose
 * properties the tests then read. The report tests go on to check which user and client version an
 * entry carries.
 */
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.CrashReports;
using QR.SDK;
using QuorinHot;

namespace KZ.Shell.Tests.Sdk;

public sealed class CrashReportSdkTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheManagerLivesAcrossScenesAndStartsTheReporterWithTheAndroidIdAndSceneId()
    {
        var host = new SceneObject("SDKMgr");
        SDKMgr manager = host.AddComponent<SDKMgr>();
        Assert.Same(manager, SDKMgr.Instance);
        Assert.Same(world.Player.World.PersistentScene, host.Scene);
        // Adding the manager alone makes no crash component; that happens in CreatCrashReport.
        Assert.Null(manager.CrashReportSdkMgr);

        manager.CreatCrashReport("ios-app", "android-app", isEnableEX: true, isDebug: false);

        Assert.IsType<CrashReportSdkComponent>(manager.CrashReportSdkMgr);
        Assert.Same(manager.CrashReportSdkMgr, host.GetComponent<ICrashReportSdkMgr>());
        Assert.True(CrashReporter.IsInitialised);
        // Two app ids are passed, and the reporter must hold the second one, "android-app".
        Assert.Equal("android-app", CrashReporter.AppId);
        Assert.Equal(3450, CrashReporter.SceneId);
        Assert.True(CrashReporter.CapturesUnhandledExceptions);
        Assert.False(CrashReporter.DebugMode);
    }

    [Fact]
    public void AnExistingCrashComponentIsReusedAndCaptureStaysOffWhenNotAsked()
    {
        var host = new SceneObject("SDKMgr");
        // The component is on the object before CreatCrashReport runs, so the manager has to find
        // it there.
        CrashReportSdkComponent existing = host.AddComponent<CrashReportSdkComponent>();
        SDKMgr manager = host.AddComponent<SDKMgr>();

        manager.CreatCrashReport("ios-app", "android-app", isEnableEX: false, isDebug: true);

        Assert.Same(existing, manager.CrashReportSdkMgr);
        // Counting by interface would also catch a second component of another type.
        Assert.Single(host.Components, c => c is ICrashReportSdkMgr);
        Assert.False(CrashReporter.CapturesUnhandledExceptions);
        Assert.True(CrashReporter.DebugMode);
    }

    [Fact]
    public void TheReportCarriesTheSignedInUserAndTheClientVersion()
    {
        BaseDefine.BaseVersionMod.ClientVersion = "1.0.7";
        BasicInfoSaveHelper.SaveAuthKey("login-key", 8642);
        new SceneObject("SDKMgr").AddComponent<SDKMgr>().CreatCrashReport("", "android-app", true, false);

        // Logging an error while the reporter runs is enough to write an entry. The report file
        // holds one JSON object per line, so a single error gives a single line to parse.
        EngineLog.Error("bundle 'hall' failed to open");

        string line = Assert.Single(File.ReadAllLines(CrashReporter.ReportFile!));
        using JsonDocument entry = JsonDocument.Parse(line);
        Assert.Equal("8642", entry.RootElement.GetProperty("userId").GetString());
        Assert.Equal("1.0.7", entry.RootElement.GetProperty("clientVersion").GetString());
        Assert.StartsWith(Path.Combine(world.Data, "CrashReports"), CrashReporter.ReportFile);
        // SaveAuthKey received both a key and a user id, but only the id may appear in the report.
        Assert.DoesNotContain("login-key", line, StringComparison.Ordinal);
    }

    [Fact]
    public void BeforeASignInTheReportCarriesTheInstallId()
    {
        new SceneObject("SDKMgr").AddComponent<SDKMgr>().CreatCrashReport("", "android-app", false, false);

        // With no sign-in, the reporter falls back to the install id, which GetUserId makes once
        // and then returns unchanged.
        Assert.Equal(PlayerStatTool.GetUserId(), CrashReporter.UserId);
    }
}
