using System.Security.Cryptography;

namespace QRFramework;

/// <summary>
/// Fresh random IVs without a system call per message: each thread draws from its own block of CSPRNG output
/// and uses every byte once. The blocks are per thread, not per run: they hold random bytes, never a run's data.
/// </summary>
internal static class IvSource
{
    private const int BlockBytes = 4096;

    [ThreadStatic]
    private static byte[]? block;

    [ThreadStatic]
    private static int used;

    public static void Fill(Span<byte> destination)
    {
        if (block is null || used + destination.Length > BlockBytes)
        {
            block ??= new byte[BlockBytes];
            RandomNumberGenerator.Fill(block);
            used = 0;
        }

        Span<byte> taken = block.AsSpan(used, destination.Length);
        taken.CopyTo(destination);

        // What has been handed out is not kept around.
        taken.Clear();
        used += destination.Length;
    }
}
