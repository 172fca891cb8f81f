using System.Text;
using KZ.CommandLine;
using KZ.Engine.Platform;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Tools.ContentBuilder;

/// <summary>The single-file tools: binary diff and patch, LZMA pack and unpack.</summary>
public static class FileTools
{
    /// <summary>
    /// The most a patch or an unpacking writes unless told otherwise: beyond any bundle of real content, short of
    /// what a header of a few bytes could otherwise make the tool fill a disk with.
    /// </summary>
    public const long DefaultMaxOutput = 4L << 30;

    // The builder's name for output not yet complete, as for whole version trees.
    private static readonly AtomicFileOptions Output = new() { TemporarySuffix = ".partial" };

    // A key is made once and every later version depends on it: never replaced, never readable by others, forced to the disk.
    private static readonly AtomicFileOptions NewKey = new() { ReplaceExisting = false, OwnerOnly = true, FlushToDisk = true };

    /// <summary>The longest file a diff takes: its suffix array, one 32-bit entry a byte and one more, must fit an array.</summary>
    public static readonly long MaxDiffInput = Array.MaxLength - 1;

    public static void Diff(string oldFile, string newFile, string patchFile, Progress progress)
    {
        RequireDiffable(oldFile, SizeOf(oldFile));
        RequireDiffable(newFile, SizeOf(newFile));
        byte[] oldData = ReadInput(oldFile);
        byte[] newData = ReadInput(newFile);
        progress.Step($"diff: {oldData.Length} -> {newData.Length} bytes");
        try
        {
            WriteAtomically(patchFile, output => BSDiffer.Create(oldData, newData, output, (phase, done, total) => progress.Fraction("diff: " + phase, done, total)));
        }
        catch (ArgumentException error) when (error.ParamName is null)
        {
            progress.EndLine();
            throw new DataFileException(newFile, "no patch from " + oldFile + ": " + error.Message, error);
        }

        progress.EndLine();
        progress.Step($"diff: wrote {new FileInfo(patchFile).Length} bytes to {patchFile}");
    }

    public static void Patch(string oldFile, string patchFile, string newFile, Progress progress, long maxOutput = DefaultMaxOutput)
    {
        RequireFile(oldFile);
        RequireFile(patchFile);
        using var input = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        try
        {
            WriteAtomically(newFile, output =>
                BSDiffPatch.Apply(input, () => new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1), output, maxOutput));
        }
        catch (Exception error) when (error is InvalidDataException or EndOfStreamException)
        {
            throw new DataFileException(patchFile, error.Message, error);
        }

        progress.Step($"patch: wrote {new FileInfo(newFile).Length} bytes to {newFile}");
    }

    public static void Pack(string inFile, string outFile, int preset, Progress progress)
    {
        RequireFile(inFile);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long size = input.Length;
        WriteAtomically(outFile, output => LzmaAlone.Encode(input, size, output, preset, done => progress.Fraction("pack", done, size)));
        progress.EndLine();
        progress.Step($"pack: {size} -> {new FileInfo(outFile).Length} bytes");
    }

    public static void Unpack(string inFile, string outFile, Progress progress, long maxOutput = DefaultMaxOutput)
    {
        RequireFile(inFile);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            WriteAtomically(outFile, output =>
            {
                if (!LzmaAlone.Decode(input, output, (done, total) => progress.Fraction("unpack", done, total), maxOutput))
                {
                    throw new InvalidDataException("The stream's end marker comes before its stated size.");
                }
            });
        }
        catch (InvalidDataException error)
        {
            throw new DataFileException(inFile, error.Message, error);
        }

        progress.EndLine();
        progress.Step($"unpack: wrote {new FileInfo(outFile).Length} bytes to {outFile}");
    }

    /// <summary>A positive byte count, optionally followed by K, M or G (powers of 1024).</summary>
    public static bool ParseByteCount(string text, out long value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = 0;
        int shift = text.Length == 0 ? 0 : char.ToUpperInvariant(text[^1]) switch
        {
            'K' => 10,
            'M' => 20,
            'G' => 30,
            _ => 0,
        };
        string digits = shift == 0 ? text : text[..^1];
        if (!long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long count)
            || count < 1 || count > long.MaxValue >> shift)
        {
            return false;
        }

        value = count << shift;
        return true;
    }

    public static byte[] ReadInput(string file)
    {
        RequireFile(file);
        return File.ReadAllBytes(file);
    }

    /// <summary>The size of a file the command needs; a missing one is a usage error naming it.</summary>
    public static long SizeOf(string file)
    {
        RequireFile(file);
        return new FileInfo(file).Length;
    }

    /// <summary>Refuses, naming it, a file longer than the diff's 32-bit offsets allow.</summary>
    public static void RequireDiffable(string file, long length)
    {
        if (length > MaxDiffInput)
        {
            throw new DataFileException(file, $"is {length} bytes long; a diff takes at most {MaxDiffInput} bytes (32-bit offsets).");
        }
    }

    public static void RequireFile(string file)
    {
        if (!File.Exists(file))
        {
            throw new UsageException($"No such file: {file}");
        }
    }

    /// <summary>Writes through a temporary file beside the target (its folder made when missing), so a failure never leaves a partial target.</summary>
    public static void WriteAtomically(string file, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.Write(file, write, Output);
    }

    public static void WriteAtomically(string file, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.Write(file, bytes, Output);
    }

    /// <summary>Creates a key file readable by its owner only (its folder made when missing); fails when the file exists.</summary>
    public static void CreateKeyFile(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.Write(file, Encoding.UTF8.GetBytes(text), NewKey);
    }
}
