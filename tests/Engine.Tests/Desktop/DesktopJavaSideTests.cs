/*
 * Registers DesktopJavaSide on the Java bridge and reaches it the way game code does, by creating
 * JavaClass objects from class names. JavaClass takes a name and no fixture, so a registration is
 * visible beyond the object that made it, and the tests dispose theirs before they end. The
 * constructor writes a machine identifier file, so the device id in the first test does not depend
 * on the host.
 */
using KZ.Engine.Java;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Desktop;

public sealed class DesktopJavaSideTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly string machineId;

    public DesktopJavaSideTests()
    {
        machineId = Path.Combine(fixture.Root, "machine-id");
        File.WriteAllText(machineId, "4c4c4544004d5a10804bb4c04f4e5032\n");
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void RegisteringPutsTheThreeJavaClassesOnTheBridgeAndDisposingTakesThemOff()
    {
        using (DesktopJavaSide side = DesktopJavaSide.Register(fixture.Player, new DesktopSdkOptions { FreeStorageBytes = 1234, MachineIdFiles = [machineId] }))
        {
            using var player = new JavaClass(JavaBridge.PlayerClassName);
            Assert.Same(side.Activity, player.GetStatic<IJavaObject>("currentActivity"));
            using var tools = new JavaClass(DesktopAndroidTools.JavaName);
            Assert.Equal(1234L, tools.CallStatic<long>(DesktopAndroidTools.GetFreeStorageSpaceMethod));
            using var device = new JavaClass(DesktopDeviceUtils.JavaName);
            Assert.Equal(side.DeviceUtils.GetDeviceId(), device.CallStatic<string>(DesktopDeviceUtils.GetDeviceIdMethod));
        }

        foreach (string name in new[] { JavaBridge.PlayerClassName, DesktopAndroidTools.JavaName, DesktopDeviceUtils.JavaName })
        {
            // A missing class shows up when the JavaClass is constructed, before any member is
            // asked for.
            Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass(name)).Message);
        }
    }

    [Fact]
    public void DisposingAnOlderRegistrationLeavesTheNewerOneInPlace()
    {
        DesktopJavaSide older = DesktopJavaSide.Register(fixture.Player);
        using DesktopJavaSide newer = DesktopJavaSide.Register(fixture.Player);

        // Disposed out of order on purpose. Both registrations use the same class names, so the
        // older one may only take off what is still its own.
        older.Dispose();

        using var player = new JavaClass(JavaBridge.PlayerClassName);
        Assert.Same(newer.Activity, player.GetStatic<IJavaObject>("currentActivity"));
    }

    [Fact]
    public void ThePlayerClassHasOnlyTheActivityField()
    {
        using DesktopJavaSide side = DesktopJavaSide.Register(fixture.Player);
        using var player = new JavaClass(JavaBridge.PlayerClassName);

        Assert.Throws<JavaException>(() => player.GetStatic<object>("mainLooper"));
        Assert.Throws<JavaException>(() => player.CallStatic("quit"));
    }

    [Fact]
    public void FreeStorageIsTheRealFreeSpaceOfThePersistentDataVolumeUnlessOverridden()
    {
        var tools = new DesktopAndroidTools();
        long reported = (long)tools.CallStatic(DesktopAndroidTools.GetFreeStorageSpaceMethod, [])!;
        long measured = new DriveInfo(AppFolders.PersistentData).AvailableFreeSpace;

        Assert.True(reported > 0);
        // The two readings are taken at different moments while other programs may write to the
        // disk, so they may differ by 256L << 20 = 268,435,456 bytes either way.
        Assert.InRange(reported, measured - (256L << 20), measured + (256L << 20));

        // Zero is a real override and must come back as 0, not be taken for "not set" and replaced
        // by the measured space.
        tools.FreeStorageOverride = 0;
        Assert.Equal(0L, tools.CallStatic(DesktopAndroidTools.GetFreeStorageSpaceMethod, []));
        Assert.Throws<JavaException>(() => tools.CallStatic(DesktopAndroidTools.GetFreeStorageSpaceMethod, ["/"]));
    }
}
