using KZ.Engine.Java;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The desktop's "com.VessaPakcage.AndroidTools": "GetFreeStorageSpace" answers the free bytes of the volume
/// that holds the persistent-data folder, or the override a test sets.
/// </summary>
public sealed class DesktopAndroidTools : IJavaClass
{
    public const string JavaName = "com.VessaPakcage.AndroidTools";
    public const string GetFreeStorageSpaceMethod = "GetFreeStorageSpace";

    public DesktopAndroidTools(long? freeStorageBytes = null) => FreeStorageOverride = freeStorageBytes;

    /// <summary>When set, reported instead of the real free space (a full disk for a test, for example).</summary>
    public long? FreeStorageOverride { get; set; }

    public object? CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (method != GetFreeStorageSpaceMethod || args.Length != 0)
        {
            throw new JavaException($"java.lang.NoSuchMethodError: {JavaName}.{method} with {args.Length} arguments");
        }

        return FreeStorageOverride ?? QueryFreeSpace();
    }

    public object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: {JavaName}.{field}");

    private static long QueryFreeSpace()
    {
        try
        {
            return new DriveInfo(AppFolders.PersistentData).AvailableFreeSpace;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new JavaException($"java.lang.IllegalArgumentException: free space of '{AppFolders.PersistentData}' unknown: {error.Message}");
        }
    }
}
