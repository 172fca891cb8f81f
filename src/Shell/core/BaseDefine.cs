using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>The run's version record, the version server's answer and a few boot flags.</summary>
public static class BaseDefine
{
    /// <summary>Version-server base address for editor runs; devices take theirs from the channel configuration.</summary>
    public const string EditorVmsUrl = "http://127.0.0.1:22001";

    public static BaseVersionMod BaseVersionMod => Run.VersionMod;

    /// <summary>Replaced by the parsed answer of the version check; a JSON "null" answer is refused rather than stored.</summary>
    public static BaseVmsMod BaseVmsMod
    {
        get => Run.VmsMod;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Run.VmsMod = value;
        }
    }

    /// <summary>Address of the version check: the version server's base followed by "/version/check".</summary>
    public static string? Vms_CheckVersion_Url
    {
        get => Run.CheckVersionUrl;
        set => Run.CheckVersionUrl = value;
    }

    /// <summary>The installed package is already known on this device, so its content need not be unpacked again.</summary>
    public static bool SkipInpack
    {
        get => Run.SkipInpack;
        set => Run.SkipInpack = value;
    }

    /// <summary>The persistent settings hold a version record key; nothing is read.</summary>
    public static bool IsCotainVersionKey => Settings.HasKey(BaseVersionMod.Key);

    public static bool InEditor => DeviceProfile.IsEditor;

    /// <summary>The platform folder, computed once per run (see <see cref="GetPlatformFolder"/>).</summary>
    public static string PLATFROM_FOLDER => Run.PlatformFolder;

    private static RunState Run => RunServices.Current.Get<RunState>();

    public static string GetPlatformFolder() => DeviceProfile.Platform switch
    {
        PlatformKind.IPhonePlayer => "ios/",
        PlatformKind.AndroidPlayer => "android/",
        _ => "webplayer/",
    };

    private sealed class RunState
    {
        public readonly BaseVersionMod VersionMod = new();
        public readonly string PlatformFolder = GetPlatformFolder();
        public BaseVmsMod VmsMod = new();
        public string? CheckVersionUrl;
        public bool SkipInpack;
    }
}
