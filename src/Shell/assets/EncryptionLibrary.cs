using System.Runtime.InteropServices;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// The stored-bundle coder "Encrypt", linked into the program. Blocks returned by <see cref="SweetDecode"/>
/// live in native memory until <see cref="DeleateData"/> releases them. The key is the package's setting
/// "BundleKey" in its channel configuration, read on first use unless one was given with <see cref="UseKey"/>;
/// each run has its own key and its own count of blocks, so runs on different packages decode side by side.
/// </summary>
public static unsafe class EncryptionLibrary
{
    public const int Ok = 0;
    public const int FileError = 1;
    public const int BadData = 2;
    public const int NoKey = 3;
    public const int NotABlock = 4;

    /// <summary>Blocks handed out in the current run and not yet released.</summary>
    public static long LiveBlocks => Interlocked.Read(ref Run.LiveBlocks);

    private static RunState Run => RunServices.Current.Get<RunState>();

    /// <summary>Sets the current run's key, in place of the package setting (the content builder, tests).</summary>
    public static void UseKey(EncryptionKey? bundleKey)
    {
        RunState run = Run;
        lock (run.KeyLock)
        {
            run.Key = bundleKey;
        }
    }

    public static int SweetEncode(string filePath, string outPath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(outPath);
        EncryptionKey? current = CurrentKey();
        if (current is null)
        {
            return NoKey;
        }

        try
        {
            byte[] plain = File.ReadAllBytes(filePath);
            using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None);
            EncryptionCodec.Encode(plain, current, output);
            return Ok;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("SweetEncode " + filePath + ": " + error.Message);
            return FileError;
        }
    }

    /// <summary>
    /// Decodes a stored file into a new native block and returns its address; <paramref name="size"/> is 0
    /// when the file cannot be read or decoded. Every returned address must be released once.
    /// </summary>
    public static IntPtr SweetDecode(string filePath, out long size)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        size = 0;
        byte[]? stored = ReadStored(filePath, out _);
        EncryptionKey? current = CurrentKey();
        if (stored is not null && current is not null)
        {
            try
            {
                int length = EncryptionCodec.CheckedPlainLength(stored, current);
                byte* block = Allocate(length);
                EncryptionCodec.Decode(stored, current, new Span<byte>(block, length));
                size = length;
                return (IntPtr)block;
            }
            catch (InvalidDataException error)
            {
                Logger.LogError("SweetDecode " + filePath + ": " + error.Message);
            }
        }

        return (IntPtr)Allocate(0);
    }

    public static int SweetDecodeFile(string filePath, string outPath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(outPath);
        byte[]? stored = ReadStored(filePath, out int status);
        if (stored is null)
        {
            return status;
        }

        EncryptionKey? current = CurrentKey();
        if (current is null)
        {
            return NoKey;
        }

        try
        {
            byte[] plain = EncryptionCodec.Decode(stored, current);
            File.WriteAllBytes(outPath, plain);
            return Ok;
        }
        catch (InvalidDataException error)
        {
            Logger.LogError("SweetDecodeFile " + filePath + ": " + error.Message);
            return BadData;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("SweetDecodeFile " + outPath + ": " + error.Message);
            return FileError;
        }
    }

    public static int DeleateData(IntPtr data)
    {
        if (data == IntPtr.Zero)
        {
            return NotABlock;
        }

        NativeMemory.Free((void*)data);
        Interlocked.Decrement(ref Run.LiveBlocks);
        return Ok;
    }

    private static byte* Allocate(int length)
    {
        var block = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        Interlocked.Increment(ref Run.LiveBlocks);
        return block;
    }

    private static byte[]? ReadStored(string filePath, out int status)
    {
        try
        {
            status = Ok;
            return File.ReadAllBytes(filePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Cannot read the stored bundle " + filePath + ": " + error.Message);
            status = FileError;
            return null;
        }
    }

    private static EncryptionKey? CurrentKey()
    {
        RunState run = Run;
        lock (run.KeyLock)
        {
            return run.Key ??= KeyFromPackage();
        }
    }

    private static EncryptionKey? KeyFromPackage()
    {
        if (!AppFolders.IsConfigured)
        {
            Logger.LogError("No bundle key: the app folders are not configured.");
            return null;
        }

        string path = Path.Combine(AppFolders.StreamingAssets, EncryptionKey.SettingsFile);
        try
        {
            using JsonDocument config = JsonDocument.Parse(File.ReadAllBytes(path));
            if (config.RootElement.ValueKind == JsonValueKind.Object
                && config.RootElement.TryGetProperty(EncryptionKey.SettingName, out JsonElement text)
                && text.ValueKind == JsonValueKind.String)
            {
                return EncryptionKey.FromBase64(text.GetString()!);
            }

            Logger.LogError("No bundle key: " + path + " has no \"" + EncryptionKey.SettingName + "\" text.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Logger.LogError("No bundle key in " + path + ": " + error.Message);
        }

        return null;
    }

    private sealed class RunState
    {
        public readonly Lock KeyLock = new();
        public EncryptionKey? Key;
        public long LiveBlocks;
    }
}
