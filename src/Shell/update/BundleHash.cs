using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace QuorinHot;

/// <summary>
/// The content hash of a bundle version: SHA-256 over the bundle's name, a zero byte and the file as the local
/// store keeps it, cut to 16 bytes and written as lower-case hex. The name is part of it so that two bundles
/// never share a hash (patches are addressed by the old version's hash alone).
/// </summary>
public static class BundleHash
{
    public const int Length = 32;

    private const int BufferSize = 1 << 20;

    public static string Of(string bundle, ReadOnlySpan<byte> stored)
    {
        using IncrementalHash sha = Begin(bundle);
        sha.AppendData(stored);
        return Finish(sha);
    }

    /// <summary>The hash of a bundle file read from disk in pieces.</summary>
    public static string OfFile(string bundle, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using IncrementalHash sha = Begin(bundle);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            int read;
            while ((read = file.Read(buffer, 0, BufferSize)) > 0)
            {
                sha.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return Finish(sha);
    }

    private static IncrementalHash Begin(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(bundle));
        sha.AppendData([0]);
        return sha;
    }

    private static string Finish(IncrementalHash sha)
    {
        Span<byte> digest = stackalloc byte[32];
        sha.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest[..(Length / 2)]);
    }
}
