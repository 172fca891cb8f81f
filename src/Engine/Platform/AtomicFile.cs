namespace KZ.Engine.Platform;

/// <summary>
/// Replaces a file whole or not at all: the content goes to a temporary file beside the target, which is renamed
/// over the target once complete. A failure at any point (or a process killed mid-write) leaves the previous
/// file as it was; a failed write removes its temporary file. The folder must exist.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Callers of the stream forms write through formatters or in large blocks; downloads come in network-sized pieces.
    private const int StreamBufferSize = 4096;
    private const int AsyncBufferSize = 1 << 16;

    public static void Write(string path, byte[] bytes, AtomicFileOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, bytes.AsSpan(), options);
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes, AtomicFileOptions? options = null)
    {
        options ??= AtomicFileOptions.Default;
        string target = TargetOf(path, options);
        string temporary = TemporaryName(target, options);
        FileStream stream = Open(temporary, options, bufferSize: 0, FileOptions.None);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(options.FlushToDisk);
            }

            Commit(temporary, target, options);
        }
        catch
        {
            Discard(temporary);
            throw;
        }
    }

    /// <summary>Replaces the file with what <paramref name="write"/> writes to the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write, AtomicFileOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        options ??= AtomicFileOptions.Default;
        string target = TargetOf(path, options);
        string temporary = TemporaryName(target, options);
        FileStream stream = Open(temporary, options, StreamBufferSize, FileOptions.None);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(options.FlushToDisk);
            }

            Commit(temporary, target, options);
        }
        catch
        {
            Discard(temporary);
            throw;
        }
    }

    /// <summary>Replaces the file with what <paramref name="write"/> writes, asynchronously, to the stream it is given.</summary>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, AtomicFileOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        options ??= AtomicFileOptions.Default;
        string target = TargetOf(path, options);
        string temporary = TemporaryName(target, options);
        FileStream stream = Open(temporary, options, AsyncBufferSize, FileOptions.Asynchronous);
        try
        {
            await using (stream.ConfigureAwait(false))
            {
                await write(stream, cancellationToken).ConfigureAwait(false);
                await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
                if (options.FlushToDisk)
                {
                    stream.Flush(flushToDisk: true);
                }
            }

            Commit(temporary, target, options);
        }
        catch
        {
            Discard(temporary);
            throw;
        }
    }

    private static string TargetOf(string path, AtomicFileOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string suffix = options.TemporarySuffix;
        if (string.IsNullOrEmpty(suffix) || suffix.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException($"The temporary suffix '{suffix}' must be a non-empty part of a file name.", nameof(options));
        }

        return Path.GetFullPath(path);
    }

    /// <summary>
    /// The target's name and the suffix. Writes that must not replace a file race other creators by nature (two
    /// processes making the same key), so each of those takes a name of its own.
    /// </summary>
    private static string TemporaryName(string target, AtomicFileOptions options) =>
        options.ReplaceExisting
            ? target + options.TemporarySuffix
            : target + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)) + options.TemporarySuffix;

    /// <summary>Opens the temporary file; a failure to open leaves alone whatever holds that name.</summary>
    private static FileStream Open(string temporary, AtomicFileOptions options, int bufferSize, FileOptions fileOptions)
    {
        var streamOptions = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = bufferSize,
            Options = fileOptions,
        };
        if (options.OwnerOnly && !OperatingSystem.IsWindows())
        {
            streamOptions.UnixCreateMode = OwnerReadWrite;
        }

        var stream = new FileStream(temporary, streamOptions);
        if (options.OwnerOnly && !OperatingSystem.IsWindows())
        {
            try
            {
                // The creation mode applies to a new file only: one left by a killed write keeps its own until narrowed.
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerReadWrite);
            }
            catch
            {
                stream.Dispose();
                Discard(temporary);
                throw;
            }
        }

        return stream;
    }

    private static void Commit(string temporary, string target, AtomicFileOptions options) =>
        File.Move(temporary, target, overwrite: options.ReplaceExisting);

    /// <summary>Removes the temporary file; the write's own failure is what the caller hears about.</summary>
    private static void Discard(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The temporary file '{temporary}' could not be removed: {cleanup.Message}");
        }
    }
}
