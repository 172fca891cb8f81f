/*
 * Checks that the SDK calls work in combination rather than one at a time. One test makes the
 * statistics, bridge, storage and init calls in sequence and inspects the state they leave; the
 * other changes the scene between making the bridge and signing in through it. Both register the
 * desktop Java side first, since the calls into Java are answered there.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;

namespace KZ.Shell.Tests.Sdk;

/// <summary>The SDK calls of the boot, in its order, against the desktop stand-ins.</summary>
public sealed class BootCallsTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheBootsSdkCallsRunAgainstTheDesktopStandIns()
    {
        DesktopJavaSide side = world.RegisterDesktop(new DesktopSdkOptions { AccountName = "boot" });

        PlayerStatTool.PlayerStat("Initial_Start");
        AndroidCommunication.Init();
        long space = AndroidTools.GetFreeStorageSpace();
        world.Frames(3);
        AndroidCommunication.Instance!.InitPvSdk();

        Assert.True(space > 0);
        Assert.True(side.Activity.IsInitialised);
        Assert.NotNull(SceneObject.Find("AndroidCommunicationObj"));
        // No statistics host is set, so PlayerStat ends before it makes an install id.
        Assert.False(Settings.HasKey("UserId"));
        Assert.DoesNotContain(world.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void TheBridgeObjectOutlivesASceneChange()
    {
        world.RegisterDesktop(new DesktopSdkOptions { AccountName = "boot" });
        world.Player.CodeScenes.Register("UpdateScene", scene => _ = new SceneObject("progress"));
        AndroidCommunication.Init();

        world.Player.World.Scenes.Load("UpdateScene");
        world.Frames(2);

        // Finding "progress" proves that the new scene really loaded; otherwise the bridge's
        // survival would show nothing.
        Assert.NotNull(SceneObject.Find("progress"));
        Assert.True(AndroidCommunication.Instance!.IsAlive);
        LoginUserInfo? signedIn = null;
        AndroidCommunication.Instance.InitPvSdk();
        AndroidCommunication.Instance.Login(info => signedIn = info);
        world.Frames(1);
        Assert.Equal("1", signedIn?.success);
    }
}
