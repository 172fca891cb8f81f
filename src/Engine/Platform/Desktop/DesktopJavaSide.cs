using KZ.Engine.Java;
using KZ.Engine.Players;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The Java side of the phone as the desktop offers it: the engine's player class with the app's activity
/// (publisher SDK stand-in), the storage query of "com.VessaPakcage.AndroidTools" and the device id of
/// "com.glimmerpod.device.DeviceUtils", registered with the Java bridge under their Java names.
/// </summary>
public sealed class DesktopJavaSide : IDisposable
{
    private readonly DesktopPlayerClass playerClass;
    private JavaClassTable? table;
    private bool disposed;

    private DesktopJavaSide(DesktopSdkOptions options, string persistentData)
    {
        Activity = new DesktopActivity(options, persistentData);
        AndroidTools = new DesktopAndroidTools(options.FreeStorageBytes);
        DeviceUtils = new DesktopDeviceUtils(options.MachineIdFiles);
        playerClass = new DesktopPlayerClass(Activity);
    }

    public DesktopActivity Activity { get; }

    public DesktopAndroidTools AndroidTools { get; }

    public DesktopDeviceUtils DeviceUtils { get; }

    /// <summary>
    /// Registers the stand-ins for the player's run, replacing any registered before. Call once the player
    /// exists (its folders are set) and before the first scene opens.
    /// </summary>
    public static DesktopJavaSide Register(Player player, DesktopSdkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        RunServices run = player.World.Services;
        var side = new DesktopJavaSide(options ?? new DesktopSdkOptions(), run.Get<AppFolderSet>().PersistentData);
        JavaBridge.RegisterClass(run, JavaBridge.PlayerClassName, side.playerClass);
        JavaBridge.RegisterClass(run, DesktopAndroidTools.JavaName, side.AndroidTools);
        side.table = JavaBridge.RegisterClass(run, DesktopDeviceUtils.JavaName, side.DeviceUtils);
        return side;
    }

    /// <summary>Takes the stand-ins off their run's bridge, unless others were registered over them since.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        table?.Unregister(JavaBridge.PlayerClassName, playerClass);
        table?.Unregister(DesktopAndroidTools.JavaName, AndroidTools);
        table?.Unregister(DesktopDeviceUtils.JavaName, DeviceUtils);
    }
}
