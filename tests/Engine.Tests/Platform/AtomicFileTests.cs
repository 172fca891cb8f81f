/*
 * Checks that AtomicFile replaces a file completely or not at all, through its byte, stream and
 * asynchronous forms. A write goes to a temporary file beside the target, named with a suffix that
 * is ".tmp" by default, and a rename then puts it in place. Each test works in a new folder of its
 * own, so listing that folder shows whether a temporary file was left behind. Further tests cover
 * file permissions and a refused suffix.
 */
using System.Runtime.Versioning;
using System.Text;
using KZ.Engine.Platform;

namespace KZ.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "kz-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(folder);

    private string Target => Path.Combine(folder, "record.bin");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Writes "new" through one of the helper's three forms.</summary>
    private static void WriteNew(string form, string path, AtomicFileOptions options)
    {
        switch (form)
        {
            case "bytes":
                AtomicFile.Write(path, "new"u8, options);
                break;
            case "stream":
                AtomicFile.Write(path, stream => stream.Write("new"u8), options);
                break;
            default:
                // "async" lands here. The test blocks on the task so that the three forms share
                // one synchronous path, and the bytes are copied to an array because WriteAsync
                // cannot take a span.
                AtomicFile.WriteAsync(path, (stream, token) => stream.WriteAsync("new"u8.ToArray(), token).AsTask(), options).GetAwaiter().GetResult();
                break;
        }
    }

    public static TheoryData<string, bool, bool> Writes => new()
    {
        { "bytes", false, true },
        { "bytes", true, false },
        { "stream", false, true },
        { "stream", true, true },
        { "async", false, false },
        { "async", true, true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WriteReplacesTheFileAndTheLeftoverOfAKilledWrite(string form, bool flushToDisk, bool targetExists)
    {
        if (targetExists)
        {
            // Longer than the new content, so writing over it without cutting it off would leave a
            // visible tail.
            File.WriteAllText(Target, "old content, longer than the new");
        }

        // Sits at the default temporary name, so the write must cope with a file already there and
        // not append to it.
        File.WriteAllText(Target + ".tmp", "half of a write that was killed");

        WriteNew(form, Target, new AtomicFileOptions { FlushToDisk = flushToDisk });

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Each row gives a label for messages, whether the target is a folder, and the write that must
    /// fail. The writers send 10,000 or 100,000 bytes before they throw, so the failure comes after
    /// output has begun.
    /// </summary>
    public static TheoryData<string, bool, Action<string>> Failures => new()
    {
        {
            "the writer fails half-way", false,
            path => AtomicFile.Write(path, stream =>
            {
                stream.Write(new byte[10_000]);
                throw new InvalidOperationException("the source broke");
            })
        },
        {
            "the asynchronous writer fails half-way", false,
            path => AtomicFile.WriteAsync(path, async (stream, token) =>
            {
                await stream.WriteAsync(new byte[100_000], token);
                throw new InvalidOperationException("the transfer broke");
            }).GetAwaiter().GetResult()
        },
        {
            "the write is cancelled", false,
            path => AtomicFile.WriteAsync(path, (stream, token) => stream.WriteAsync(new byte[10], token).AsTask(), null, new CancellationToken(canceled: true)).GetAwaiter().GetResult()
        },
        { "a create-only write meets the file", false, path => AtomicFile.Write(path, "new"u8, new AtomicFileOptions { ReplaceExisting = false, OwnerOnly = true }) },
        { "the rename meets a folder", true, path => AtomicFile.Write(path, "new"u8, new AtomicFileOptions { TemporarySuffix = ".part", FlushToDisk = true }) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedWriteKeepsTheOldFileAndLeavesNoTemporary(string failure, bool targetIsFolder, Action<string> write)
    {
        // For the rename case the target itself is made a folder with a file inside, which a file
        // cannot replace. In the other cases the target is the old file.
        string kept = targetIsFolder ? Path.Combine(Target, "inside") : Target;
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "old");

        Exception error = Assert.ThrowsAny<Exception>(() => write(Target));

        // ThrowsAny accepts every exception, so argument and null errors are ruled out here: they
        // would mean the call was wrong, not that the write failed as planned.
        Assert.False(error is ArgumentException or NullReferenceException, failure + ": " + error);
        Assert.Equal("old", File.ReadAllText(kept));
        Assert.Equal([Target], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void CreateOnlyWriteMakesAMissingFile()
    {
        // With ReplaceExisting off, only a file already at the target stops the write; one of the
        // failure rows covers that side.
        AtomicFile.Write(Target, "new"u8, new AtomicFileOptions { ReplaceExisting = false });

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void OwnerOnlyFileIsClosedToOthersBeforeItsFirstByte()
    {
        // Unix file modes do not exist on Windows, where the calls below throw.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Both the file replaced and the temporary file a killed write left were open to everyone.
        string leftover = Target + ".tmp";
        File.WriteAllText(Target, "old");
        File.WriteAllText(leftover, "left by a killed write");
        File.SetUnixFileMode(Target, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The leftover is readable and writable by everyone. Reusing it as it is would expose the
        // new content while it is being written.
        File.SetUnixFileMode(leftover, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        // Stays null if the callback never runs, which then fails the comparison below.
        UnixFileMode? beforeFirstByte = null;

        AtomicFile.Write(
            Target,
            stream =>
            {
                // Read inside the callback, before anything is written: the mode must already be
                // narrowed, since someone who opened the file earlier could go on reading it after
                // a later change.
                beforeFirstByte = File.GetUnixFileMode(leftover);
                stream.Write(Encoding.UTF8.GetBytes("secret"));
            },
            new AtomicFileOptions { OwnerOnly = true, FlushToDisk = true });

        Assert.Equal(OwnerOnly, beforeFirstByte);
        // The replaced file was readable by others, and its mode must not carry over to the new
        // one.
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Target));
        Assert.Equal("secret", File.ReadAllText(Target));
    }

    /// <summary>
    /// The suffix is appended to the target's path, so one with separators could put the temporary
    /// file somewhere else; it is refused as a bad argument.
    /// </summary>
    [Fact]
    public void SuffixThatLeavesTheFolderIsRefused() =>
        Assert.Throws<ArgumentException>(() => AtomicFile.Write(Target, "new"u8, new AtomicFileOptions { TemporarySuffix = "/../escape" }));
}
