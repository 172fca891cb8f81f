/*
 * Exercises the bridge between the C# side and the Java activity in both directions. Each test
 * builds a fresh SdkWorld and calls AndroidCommunication.Init to get the single bridge object.
 * Outgoing tests then call an operation and compare what the recording activity received. Incoming
 * tests send a text through JavaBridge, addressed by object and method name, and run world.Frames
 * before checking which delegate was called, while direct calls to a callback method are checked
 * at once. The last test joins both directions by using the desktop Java side.
 */
using KZ.Engine;
using KZ.Engine.Java;
using KZ.Engine.Platform.Desktop;

namespace KZ.Shell.Tests.Sdk;

public sealed class AndroidCommunicationTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void InitMakesTheBridgeObjectKeptAcrossScenesWithTheRoleManager()
    {
        AndroidCommunication.Init();

        AndroidCommunication bridge = Assert.IsType<AndroidCommunication>(AndroidCommunication.Instance);
        SceneObject host = bridge.SceneObject;
        Assert.Equal("AndroidCommunicationObj", host.Name);
        Assert.True(host.ActiveInHierarchy);
        Assert.Same(world.Player.World.PersistentScene, host.Scene);
        Assert.Same(PavoSdkMgr.Instance, host.GetComponent<PavoSdkMgr>());
        Assert.Contains("AndroidCommunication awake", world.Messages(LogKind.Warning));

        // A repeated Init must keep the existing bridge, so the component count stays at one.
        AndroidCommunication.Init();
        Assert.Single(SceneObject.FindComponents<AndroidCommunication>());
    }

    [Fact]
    public void ATemplatesInstanceIsActivatedAndRenamedToTheNameTheJavaSideUses()
    {
        AndroidCommunication.TemplateProvider = name =>
        {
            // The instance starts out with a changed name and inactive, so the asserts pass only
            // if Init corrects it. The name matters because JavaBridge.SendMessage addresses its
            // receiver by it: with "(Clone)" left on, callbacks sent to "AndroidCommunicationObj"
            // would not find the bridge.
            var instance = new SceneObject(name + "(Clone)");
            instance.SetActive(false);
            instance.AddComponent<AndroidCommunication>();
            return instance;
        };

        AndroidCommunication.Init();

        Assert.Equal("AndroidCommunicationObj", AndroidCommunication.Instance!.SceneObject.Name);
        Assert.NotNull(SceneObject.Find("AndroidCommunicationObj"));
    }

    [Fact]
    public void ATemplateWithoutTheComponentIsRefused()
    {
        AndroidCommunication.TemplateProvider = name => new SceneObject(name);

        // Init throws here rather than adding the missing component to the template's object
        // itself.
        Assert.Throws<InvalidOperationException>(AndroidCommunication.Init);
    }

    /// <summary>
    /// Each row holds the C# operation, the Java method name and the exact arguments. The names
    /// differ between the sides, as InitPvSdk calls "IninFusionSDK", and since they are matched as
    /// text the spelling must stay as it is. TrackEvent turns its boolean into text: true becomes
    /// "1" and false becomes "2".
    /// </summary>
    public static TheoryData<string, string, object?[]> Calls => new()
    {
        { "InitPvSdk", "IninFusionSDK", [] },
        { "Login", "LoginFusion", [] },
        { "TrackEventSuccess", "TrackEvent", ["hotUpdateResult", "1"] },
        { "TrackEventFailure", "TrackEvent", ["hotUpdate", "2"] },
        { "ShowSdkLogo", "ShowLogo", [] },
        { "HideSdkLogo", "HideLogo", [] },
        { "SubmitGameRoleInfo", "SubmitGameRoleInfo", ["levelUp", "{\"roleID\":null}"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationCallsItsJavaMethodWithItsArguments(string operation, string javaMethod, object?[] args)
    {
        // The activity has to exist before the operation runs, because a call without one throws
        // JavaException.
        using var activity = new RecordingActivity();
        AndroidCommunication.Init();
        AndroidCommunication bridge = AndroidCommunication.Instance!;

        switch (operation)
        {
            case "InitPvSdk": bridge.InitPvSdk(); break;
            case "Login": bridge.Login(null); break;
            case "TrackEventSuccess": bridge.TrackEvent("hotUpdateResult", true); break;
            case "TrackEventFailure": bridge.TrackEvent("hotUpdate", false); break;
            case "ShowSdkLogo": bridge.ShowSdkLogo(); break;
            case "HideSdkLogo": bridge.HideSdkLogo(); break;
            case "SubmitGameRoleInfo": bridge.SubmitGameRoleInfo("levelUp", "{\"roleID\":null}"); break;
        }

        (string method, object?[] passed) = Assert.Single(activity.Calls);
        Assert.Equal(javaMethod, method);
        Assert.Equal(args, passed);
    }

    [Fact]
    public void InitAndLoginWriteTheirStartAndEndToTheWarningLog()
    {
        using var activity = new RecordingActivity();
        AndroidCommunication.Init();

        AndroidCommunication.Instance!.InitPvSdk();
        AndroidCommunication.Instance.Login(null);

        // The whole list is compared, so an extra warning or a changed order fails the test as
        // well as a missing line.
        Assert.Equal(
            ["AndroidCommunication awake", "android IninFusionSDK start", "android IninFusionSDK end", "android login start", "android login end"],
            world.Messages(LogKind.Warning));
    }

    [Fact]
    public void WithoutAnActivityTheCallFailsToTheCaller()
    {
        AndroidCommunication.Init();

        // The Java failure passes through InitPvSdk unchanged, so callers must be ready for the
        // exception.
        Assert.Throws<JavaException>(() => AndroidCommunication.Instance!.InitPvSdk());
    }

    [Fact]
    public void OnlyTheLastLoginsActionHearsTheCallbackAndKeepsHearingLaterOnes()
    {
        using var activity = new RecordingActivity();
        AndroidCommunication.Init();
        AndroidCommunication bridge = AndroidCommunication.Instance!;
        var first = new List<string?>();
        var second = new List<string?>();

        bridge.Login(info => first.Add(info.accountName));
        bridge.Login(info => second.Add(info.accountName));
        // The first answer travels by name through JavaBridge and needs a frame to arrive, the
        // second is a direct call. Both must land in the second list, because the later Login
        // replaces loginAction and a callback does not clear it: "alice" and then "bob" reach the
        // same action.
        JavaBridge.SendMessage("AndroidCommunicationObj", "OnLoginCallBack", "{\"success\":\"1\",\"accountName\":\"alice\"}");
        world.Frames(1);
        bridge.OnLoginCallBack("{\"success\":\"1\",\"accountName\":\"bob\"}");

        Assert.Empty(first);
        Assert.Equal(["alice", "bob"], second);
    }

    [Fact]
    public void ALoginCallbackBeforeAnyLoginIsIgnored()
    {
        AndroidCommunication.Init();

        AndroidCommunication.Instance!.OnLoginCallBack("{\"success\":\"1\"}");

        // The callback must cope with loginAction being null: it neither throws nor logs an error.
        Assert.Null(AndroidCommunication.Instance.loginAction);
        Assert.DoesNotContain(world.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Only the exact text "1" counts as success. "1 " with a trailing space, "true", a missing
    /// member and cut-off JSON all leave the count at 0.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":\"1\"}", 1)]
    [InlineData("{\"success\":\"0\"}", 0)]
    [InlineData("{\"success\":\"1 \"}", 0)]
    [InlineData("{\"success\":\"true\"}", 0)]
    [InlineData("{\"type\":\"logout\"}", 0)]
    [InlineData("{\"success\":", 0)]
    public void OnlyASuccessfulLogoutReachesTheScriptHostExactlyOnce(string json, int expected)
    {
        AndroidCommunication.Init();
        int logouts = 0;
        AndroidCommunication.LogoutReceiver = () => logouts++;

        JavaBridge.SendMessage("AndroidCommunicationObj", "OnLogoutCallBack", json);
        // Two frames are run so that a message delivered again on the second one would show up as
        // a count of 2.
        world.Frames(2);

        Assert.Equal(expected, logouts);
    }

    [Fact]
    public void StopAndDestroyCallbacksDoNothing()
    {
        AndroidCommunication.Init();
        int logouts = 0;
        AndroidCommunication.LogoutReceiver = () => logouts++;

        JavaBridge.SendMessage("AndroidCommunicationObj", "OnAndroidStop", "");
        JavaBridge.SendMessage("AndroidCommunicationObj", "OnAndroidDestroy", "");
        world.Frames(1);

        Assert.Equal(0, logouts);
        // A count of zero would also hold if the messages had gone nowhere, so the log is searched
        // for a "dropped" line too.
        Assert.DoesNotContain(world.Log, e => e.Message.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDesktopPublisherSignsInAndItsLogoutReachesTheScriptHost()
    {
        world.RegisterDesktop(new DesktopSdkOptions { AccountName = "alice" });
        AndroidCommunication.Init();
        AndroidCommunication bridge = AndroidCommunication.Instance!;
        bridge.InitPvSdk();
        LoginUserInfo? signedIn = null;
        int logouts = 0;
        AndroidCommunication.LogoutReceiver = () => logouts++;

        bridge.Login(info => signedIn = info);
        world.Frames(1);

        Assert.NotNull(signedIn);
        Assert.Equal(("1", "alice", "desktop"), (signedIn.success, signedIn.accountName, signedIn.platformName));
        Assert.Matches("^[0-9a-f]{32}$", signedIn.accessToken);

        // This logout starts on the Java side without a request from C#, and it reaches
        // LogoutReceiver once a frame has run.
        world.Side.Activity.Logout();
        world.Frames(1);
        Assert.Equal(1, logouts);
    }
}
