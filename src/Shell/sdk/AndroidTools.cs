using KZ.Engine;
using KZ.Engine.Java;

/// <summary>Asks the Java plug-in "com.VessaPakcage.AndroidTools" about the device's storage.</summary>
public static class AndroidTools
{
    public const string JavaClassName = "com.VessaPakcage.AndroidTools";

    /// <summary>The free storage in bytes; -1 when the query fails (the failure goes to the engine's error log).</summary>
    public static long GetFreeStorageSpace()
    {
        try
        {
            using var tools = new JavaClass(JavaClassName);
            return tools.CallStatic<long>("GetFreeStorageSpace");
        }
        catch (Exception error)
        {
            EngineLog.Error($"GetFreeStorageSpace failed: {error.Message}");
            return -1;
        }
    }

    /// <summary>True when at least <paramref name="NeedSize"/> bytes are free; a failed query gives false for every positive size.</summary>
    public static bool DiskEnought(long NeedSize) => GetFreeStorageSpace() >= NeedSize;
}
