/*
 * Binds libbz2's low-level calls: Init allocates native state in a BzStream, repeated compress or
 * decompress calls move its buffer pointers, and the matching End frees that state.
 */
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>The system's libbz2 stream interface, used for the three blocks of a binary patch.</summary>
internal static unsafe partial class Bz2Native
{
    private const string Library = "libbz2.so.1.0";

    public const int BZ_RUN = 0;
    public const int BZ_FINISH = 2;

    public const int BZ_OK = 0;
    public const int BZ_RUN_OK = 1;
    /// <summary>
    /// Output is still pending; BZ_FINISH must be repeated until BZ_STREAM_END.
    /// </summary>
    public const int BZ_FINISH_OK = 3;
    public const int BZ_STREAM_END = 4;
    public const int BZ_MEM_ERROR = -3;

    /// <summary>
    /// Field order and widths must match the C bz_stream, and the struct must not move between Init
    /// and End because the library remembers its address.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BzStream
    {
        public byte* next_in;
        public uint avail_in;
        public uint total_in_lo32;
        public uint total_in_hi32;
        public byte* next_out;
        public uint avail_out;
        public uint total_out_lo32;
        public uint total_out_hi32;
        public void* state;
        public void* bzalloc;
        public void* bzfree;
        public void* opaque;
    }

    /// <summary>
    /// blockSize100k ranges from 1 to 9; 9 gives 900,000-byte blocks.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int BZ2_bzCompressInit(BzStream* strm, int blockSize100k, int verbosity, int workFactor);

    [LibraryImport(Library)]
    public static partial int BZ2_bzCompress(BzStream* strm, int action);

    [LibraryImport(Library)]
    public static partial int BZ2_bzCompressEnd(BzStream* strm);

    [LibraryImport(Library)]
    public static partial int BZ2_bzDecompressInit(BzStream* strm, int verbosity, int small);

    /// <summary>
    /// BZ_OK only means progress; BZ_STREAM_END marks the end of the data.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int BZ2_bzDecompress(BzStream* strm);

    [LibraryImport(Library)]
    public static partial int BZ2_bzDecompressEnd(BzStream* strm);
}
