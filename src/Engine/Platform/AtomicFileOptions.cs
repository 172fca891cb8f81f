namespace KZ.Engine.Platform;

/// <summary>How <see cref="AtomicFile"/> writes a file; <see cref="Default"/> replaces it without forcing it to disk.</summary>
public sealed record AtomicFileOptions
{
    public static AtomicFileOptions Default { get; } = new();

    /// <summary>
    /// Forces the bytes to the disk before the rename, so a power cut leaves the old content or the new, never an
    /// empty file. Costs milliseconds a write: for what cannot be fetched or rebuilt again.
    /// </summary>
    public bool FlushToDisk { get; init; }

    /// <summary>Readable and writable by the owner only (Unix mode 0600, set before any byte is written); nothing on Windows.</summary>
    public bool OwnerOnly { get; init; }

    /// <summary>
    /// Appended to the target's file name to name the temporary file beside it. The name is fixed, so the next
    /// write replaces what a killed one left behind.
    /// </summary>
    public string TemporarySuffix { get; init; } = ".tmp";

    /// <summary>
    /// When false, the write only creates the file: an existing target is kept and the write fails with an
    /// <see cref="IOException"/>. Such writes take a random temporary name before the suffix, as two creators of
    /// the same file (two processes making one key) would otherwise share one temporary file.
    /// </summary>
    public bool ReplaceExisting { get; init; } = true;
}
