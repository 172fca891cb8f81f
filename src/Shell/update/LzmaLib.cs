namespace QuorinHot;

/// <summary>
/// The packed-file decoder the update flow calls: 0 when the output file was written, another code otherwise.
/// Safe to call on several threads at once for different files.
/// </summary>
public static class LzmaLib
{
    public const int Ok = 0;
    public const int InputMissing = 1;
    public const int InputError = 2;
    public const int CorruptData = 3;
    public const int Incomplete = 4;

    /// <summary>Unpacks <paramref name="filePath"/> into <paramref name="exctractionPath"/>, refusing (as corrupt) a file that states more than <paramref name="maxOutput"/> bytes.</summary>
    public static int LzmaUtilDecode(string filePath, string exctractionPath, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(exctractionPath);
        if (!File.Exists(filePath))
        {
            return InputMissing;
        }

        try
        {
            return LzmaAlone.DecompressFileLZMA(filePath, exctractionPath, maxOutput) == 1 ? Ok : Incomplete;
        }
        catch (InvalidDataException)
        {
            return CorruptData;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return InputError;
        }
    }

    /// <summary>
    /// As <see cref="LzmaUtilDecode(string, string, long)"/>, unpacking the packed file's bytes already read into
    /// memory, so they need not be written to a file first.
    /// </summary>
    internal static int LzmaUtilDecode(byte[] packed, string exctractionPath, long maxOutput)
    {
        ArgumentNullException.ThrowIfNull(packed);
        ArgumentNullException.ThrowIfNull(exctractionPath);
        try
        {
            using var input = new MemoryStream(packed, writable: false);
            return LzmaAlone.DecompressToFile(input, exctractionPath, maxOutput) == 1 ? Ok : Incomplete;
        }
        catch (InvalidDataException)
        {
            return CorruptData;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return InputError;
        }
    }

    public static int LzmaUtilEncode(string filePath, string exctractionPath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(exctractionPath);
        if (!File.Exists(filePath))
        {
            return InputMissing;
        }

        try
        {
            using var input = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var output = new FileStream(exctractionPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            LzmaAlone.Encode(input, input.Length, output);
            return Ok;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return InputError;
        }
    }
}
