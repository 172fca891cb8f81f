using QuorinHot;

/// <summary>
/// The program's bridge to the stored-bundle coder "Encrypt": four pass-through calls and <see cref="Decode"/>,
/// which the bundle manager calls for every bundle file it opens.
/// </summary>
public static class Encryption
{
    public static int SweetEncode(string filePath, string outPath) => EncryptionLibrary.SweetEncode(filePath, outPath);

    public static IntPtr SweetDecode(string filePath, out long size) => EncryptionLibrary.SweetDecode(filePath, out size);

    public static int SweetDecodeFile(string filePath, string outPath) => EncryptionLibrary.SweetDecodeFile(filePath, outPath);

    public static int DeleateData(IntPtr data) => EncryptionLibrary.DeleateData(data);

    /// <summary>The plain bytes of a stored bundle file; empty when the coder cannot decode it.</summary>
    public static unsafe byte[] Decode(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        IntPtr block = SweetDecode(filePath, out long size);
        try
        {
            int length = unchecked((int)(uint)size);
            if (length < 0)
            {
                throw new InvalidDataException($"The coder returned {size} bytes for {filePath}, more than one array holds.");
            }

            return new ReadOnlySpan<byte>((void*)block, length).ToArray();
        }
        finally
        {
            DeleateData(block);
        }
    }
}
