namespace KZ.Engine.Platform;

/// <summary>
/// What device the current run reports being. The desktop runs with the phone's profile by default, so every
/// phone path of the shell is the one that runs; the player sets its run's platform from its options, and tests
/// pick other platforms.
/// </summary>
public static class DeviceProfile
{
    public static PlatformKind Platform
    {
        get => Run.Platform;
        set => Run.Platform = value;
    }

    public static bool IsEditor => Platform is PlatformKind.WindowsEditor or PlatformKind.MacEditor;

    public static bool IsMobile => Platform is PlatformKind.AndroidPlayer or PlatformKind.IPhonePlayer;

    /// <summary>The platform's display name, as diagnostics print it.</summary>
    public static string PlatformName => Platform.ToString();

    /// <summary>A name for the device model, shown in reports.</summary>
    public static string Model
    {
        get => Run.Model;
        set => Run.Model = value;
    }

    public static string OperatingSystem
    {
        get => Run.OperatingSystem;
        set => Run.OperatingSystem = value;
    }

    private static DeviceState Run => RunServices.Current.Get<DeviceState>();
}
