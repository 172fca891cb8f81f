using System.Globalization;
using KZ.Engine;
using KZ.Engine.CrashReports;
using KZ.Engine.Java;
using KZ.Engine.Platform;
using QuorinHot;

/// <summary>
/// The device's stable id and the player's login record, kept in the app's writable data folder and in the
/// persistent settings. The login record is a credential: it is only ever stored protected and never logged.
/// </summary>
public static class BasicInfoSaveHelper
{
    public const string deviceFile = "dvid.bin";
    public const string userFile = "uvid.bin";
    public const string CustomIconFolder = "playericons";

    /// <summary>The settings key of the device id.</summary>
    public const string DeviceId = "DeviceId";

    /// <summary>The settings key of the login record.</summary>
    public const string AuthKey = "AuthKey";

    public const string DeviceUtilsClass = "com.glimmerpod.device.DeviceUtils";

    /// <summary>Longest device id taken from storage; anything longer, or holding control characters, is not one.</summary>
    public const int MaxDeviceIdLength = 128;

    private static readonly AtomicFileOptions PlainWrite = new() { FlushToDisk = true };
    private static readonly AtomicFileOptions OwnerOnlyWrite = PlainWrite with { OwnerOnly = true };

    /// <summary>The user id given with the last saved login key; 0 until then in every run.</summary>
    public static long UserId => RunServices.Current.Find<RunState>()?.UserId ?? 0;

    public static string DeviceFilePath => DataFolder + "/" + deviceFile;

    public static string UserFilePath => DataFolder + "/" + userFile;

    private static string DataFolder => AppFolders.PersistentData;

    /// <summary>The device id: cached, else from its file, else from the settings, else asked of the Java side and saved.</summary>
    public static string GetDeviceId()
    {
        RunState run = Run;
        if (run.DeviceId.Length > 0)
        {
            return run.DeviceId;
        }

        if (File.Exists(DeviceFilePath))
        {
            string stored = LoadFromFile(DeviceFilePath);
            if (IsUsableDeviceId(stored))
            {
                run.DeviceId = stored;
                return stored;
            }
        }

        string fromSettings = Settings.GetString(DeviceId);
        if (IsUsableDeviceId(fromSettings))
        {
            run.DeviceId = fromSettings;
            return fromSettings;
        }

        string fromDevice;
        using (var utils = new JavaClass(DeviceUtilsClass))
        {
            fromDevice = utils.CallStatic<string>("GetDeviceID") ?? "";
        }

        run.DeviceId = IsUsableDeviceId(fromDevice) ? fromDevice : Guid.NewGuid().ToString("D");
        SaveDeviceId();
        return run.DeviceId;
    }

    /// <summary>Writes the cached device id to its file and to the settings; nothing when there is none.</summary>
    public static void SaveDeviceId()
    {
        string deviceId = RunServices.Current.Find<RunState>()?.DeviceId ?? "";
        if (deviceId.Length == 0)
        {
            return;
        }

        SaveToFile(DeviceFilePath, deviceId);
        Settings.SetString(DeviceId, deviceId);
        Settings.Save();
    }

    /// <summary>Remembers the login key with its user id (record "key;uid"), protected, in its file and in the settings.</summary>
    public static void SaveAuthKey(string authKey, long uid)
    {
        if (string.IsNullOrEmpty(authKey))
        {
            return;
        }

        Run.UserId = uid;
        CrashReporter.UserId = uid.ToString(CultureInfo.InvariantCulture);
        string record = string.Format(CultureInfo.InvariantCulture, "{0};{1}", authKey, uid);
        string protectedRecord;
        try
        {
            protectedRecord = LoginRecordProtector.Protect(record);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Without its key the record is not stored at all: never in the clear.
            Logger.LogError("SaveAuthKey: the login record key cannot be written: " + error.Message);
            return;
        }

        WriteFile(UserFilePath, protectedRecord, ownerOnly: true);
        Settings.SetString(AuthKey, protectedRecord);
        Settings.Save();
    }

    /// <summary>The remembered login key; empty when none is stored or the stored record does not open.</summary>
    public static string GetAuthKey()
    {
        string fromSettings = ExtractAuthKey(LoginRecordProtector.Unprotect(Settings.GetString(AuthKey)));
        if (fromSettings.Length > 0)
        {
            return fromSettings;
        }

        return File.Exists(UserFilePath)
            ? ExtractAuthKey(LoginRecordProtector.Unprotect(LoadFromFile(UserFilePath)))
            : "";
    }

    /// <summary>The first non-empty piece of the record before a ";"; empty for an empty record.</summary>
    public static string ExtractAuthKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }

        string[] pieces = key.Split(';', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 0 ? pieces[0] : "";
    }

    /// <summary>Makes the folder for the players' custom icons; a failure is ignored.</summary>
    public static void CreateIconFolder()
    {
        try
        {
            Directory.CreateDirectory(DataFolder + "/" + CustomIconFolder);
        }
        catch (Exception error)
        {
            Logger.LogWarning("CreateIconFolder: " + error.Message);
        }
    }

    /// <summary>The whole file as text; empty when it cannot be read (the failure is logged).</summary>
    public static string LoadFromFile(string filePath)
    {
        try
        {
            return File.ReadAllText(filePath);
        }
        catch (Exception error)
        {
            Logger.LogError($"LoadFromFile {filePath}: {error.Message}");
            return "";
        }
    }

    /// <summary>Replaces the file with the text, whole or not at all; a failure is logged and ignored.</summary>
    public static void SaveToFile(string filePath, string content) => WriteFile(filePath, content, ownerOnly: false);

    private static RunState Run => RunServices.Current.Get<RunState>();

    private static bool IsUsableDeviceId(string text)
    {
        if (text.Length is 0 or > MaxDeviceIdLength)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Replaces the file whole, forced to the disk; a failure is logged and leaves the old file.</summary>
    private static void WriteFile(string filePath, string content, bool ownerOnly)
    {
        try
        {
            AtomicFile.Write(filePath, System.Text.Encoding.UTF8.GetBytes(content ?? ""), ownerOnly ? OwnerOnlyWrite : PlainWrite);
        }
        catch (Exception error)
        {
            Logger.LogError($"SaveToFile {filePath}: {error.Message}");
        }
    }

    private sealed class RunState
    {
        public string DeviceId = "";
        public long UserId;
    }
}
