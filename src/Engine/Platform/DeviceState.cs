namespace KZ.Engine.Platform;

/// <summary>What one run reports its device to be; see <see cref="DeviceProfile"/>.</summary>
internal sealed class DeviceState
{
    // Volatile: the crash report reads them from whichever thread an exception ends.
    public volatile PlatformKind Platform = PlatformKind.AndroidPlayer;
    public volatile string Model = Environment.MachineName;
    public volatile string OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
