using KZ.Engine;

namespace QuorinHot;

/// <summary>The process-wide version record, the version server's answer and a few boot flags.</summary>
public static class BaseDefine
{
    /// <summary>Version-server base address for editor runs; devices take theirs from the channel configuration.</summary>
    public const string EditorVmsUrl = "http://127.0.0.1:22001";

    private static BaseVmsMod vmsMod = null!;

    static BaseDefine() => Initialise();

    public static BaseVersionMod BaseVersionMod { get; private set; } = null!;

    /// <summary>Replaced by the parsed answer of the version check; a JSON "null" answer is refused rather than stored.</summary>
    public static BaseVmsMod BaseVmsMod
    {
        get => vmsMod;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            vmsMod = value;
        }
    }

    /// <summary>Address of the version check: the version server's base followed by "/version/check".</summary>
    public static string? Vms_CheckVersion_Url { get; set; }

    /// <summary>The installed package is already known on this device, so its content need not be unpacked again.</summary>
    public static bool SkipInpack { get; set; }

    /// <summary>The persistent settings hold a version record key; nothing is read.</summary>
    public static bool IsCotainVersionKey => Settings.HasKey(BaseVersionMod.Key);

    public static bool InEditor => DeviceProfile.IsEditor;

    /// <summary>The platform folder, computed once (see <see cref="GetPlatformFolder"/>).</summary>
    public static string PLATFROM_FOLDER { get; private set; } = null!;

    public static string GetPlatformFolder() => DeviceProfile.Platform switch
    {
        PlatformKind.IPhonePlayer => "ios/",
        PlatformKind.AndroidPlayer => "android/",
        _ => "webplayer/",
    };

    /// <summary>Back to the state of a fresh process, for tests that run one after another in one process.</summary>
    internal static void Reset()
    {
        Initialise();
        Vms_CheckVersion_Url = null;
        SkipInpack = false;
    }

    private static void Initialise()
    {
        BaseVersionMod = new BaseVersionMod();
        BaseVmsMod = new BaseVmsMod();
        PLATFROM_FOLDER = GetPlatformFolder();
    }
}
