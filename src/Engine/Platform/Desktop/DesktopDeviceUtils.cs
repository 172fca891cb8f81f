using System.Security.Cryptography;
using System.Text;
using KZ.Engine.Java;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The desktop's "com.glimmerpod.device.DeviceUtils": "GetDeviceID" answers an id derived from the machine's
/// stable identifier, keyed with this app's own label, so the raw identifier never leaves the machine and
/// other programs cannot link the id to it. With no identifier it answers the empty text, and the caller
/// makes a random id of its own.
/// </summary>
public sealed class DesktopDeviceUtils : IJavaClass
{
    public const string JavaName = "com.glimmerpod.device.DeviceUtils";
    public const string GetDeviceIdMethod = "GetDeviceID";

    /// <summary>Longer files are not machine identifiers.</summary>
    private const int MaxIdentifierBytes = 1024;

    private static readonly byte[] DerivationKey = Encoding.UTF8.GetBytes("KZ client device id v1");

    private readonly IReadOnlyList<string> machineIdFiles;

    public DesktopDeviceUtils(IReadOnlyList<string>? machineIdFiles = null) =>
        this.machineIdFiles = machineIdFiles ?? DefaultMachineIdFiles();

    public object? CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (method != GetDeviceIdMethod || args.Length != 0)
        {
            throw new JavaException($"java.lang.NoSuchMethodError: {JavaName}.{method} with {args.Length} arguments");
        }

        return GetDeviceId();
    }

    public object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: {JavaName}.{field}");

    /// <summary>32 lowercase hexadecimal digits, the same on every run on this machine; empty when the machine has no identifier.</summary>
    public string GetDeviceId()
    {
        string? raw = ReadMachineIdentifier();
        if (raw is null)
        {
            return "";
        }

        byte[] digest = HMACSHA256.HashData(DerivationKey, Encoding.UTF8.GetBytes(raw));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    private string? ReadMachineIdentifier()
    {
        foreach (string file in machineIdFiles)
        {
            string? text = ReadSmallFile(file);
            if (IsIdentifier(text))
            {
                return text;
            }
        }

        return OperatingSystem.IsWindows() ? ReadWindowsMachineGuid() : null;
    }

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static string? ReadWindowsMachineGuid()
    {
        try
        {
            using Microsoft.Win32.RegistryKey? key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            string? guid = (key?.GetValue("MachineGuid") as string)?.Trim();
            return IsIdentifier(guid) ? guid : null;
        }
        catch (Exception error) when (error is System.Security.SecurityException or UnauthorizedAccessException or IOException)
        {
            return null;
        }
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxIdentifierBytes)
            {
                return null;
            }

            return File.ReadAllText(path).Trim();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Empty texts and all-zero placeholders (as images and containers ship them) identify nothing.</summary>
    private static bool IsIdentifier(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c is not ('0' or '-'))
            {
                return true;
            }
        }

        return false;
    }

    private static string[] DefaultMachineIdFiles() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? ["/etc/machine-id", "/var/lib/dbus/machine-id"] : [];
}
